using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>Binds the rich text on the same object to a localization key.</summary>
public class TMP_TextSetting : LocalizedSetting
{
    public RichText? m_Text;

    public bool IsHasGetText;

    public override void Apply()
    {
        if (!IsHasGetText)
        {
            m_Text = SceneObject.GetComponent<RichText>();
            IsHasGetText = true;
        }

        if (m_Text is null || m_Text.IsDestroyed)
        {
            return;
        }

        m_Text.Text = Resolve();
    }
}
