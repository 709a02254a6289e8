using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>Binds the plain text on the same object to a localization key.</summary>
public class TextSetting : LocalizedSetting
{
    public Label? m_Text;

    public bool IsHasGetText;

    public override void Apply()
    {
        if (!IsHasGetText)
        {
            m_Text = SceneObject.GetComponent<Label>();
            IsHasGetText = true;
        }

        if (m_Text is null || m_Text.IsDestroyed)
        {
            return;
        }

        m_Text.Text = Resolve();
    }
}
