/*
 * Resolves the key through the base class, looks for a sprite of that name in AllSpriteList and
 * puts it on the Image of the same object, again on each language change.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>Shows the sprite whose name is the translated key, at the sprite's own size.</summary>
public class ImageSetting : LocalizedSetting
{
    public Image? m_Img;

    public bool IsHasGetUIImage;

    public List<Sprite> AllSpriteList = [];

    public string? spriteKey;

    public Sprite? temp_Sprite;

    public override void Apply()
    {
        if (!IsHasGetUIImage)
        {
            m_Img = SceneObject.GetComponent<Image>();
            // Set even when no Image was found, so the lookup is not repeated.
            IsHasGetUIImage = true;
        }

        if (m_Img is null || m_Img.IsDestroyed)
        {
            return;
        }

        var key = Resolve();
        if (m_UseLocalization)
        {
            spriteKey = key;
        }

        // Exact, case-sensitive match; the first hit wins and null entries are skipped.
        temp_Sprite = AllSpriteList.Find(s => s is not null && s.Name == key);
        if (temp_Sprite is null)
        {
            EngineLog.Warning("--- 精灵图片不存在: go.name == " + SceneObject.Name + "  spriteKey == " + key);
            return;
        }

        m_Img.Sprite = temp_Sprite;
        m_Img.SetNativeSize();
    }
}
