/*
 * Resolves the key through the base class, looks for a texture of that name in AllTextureList and
 * assigns it to the object's RawImage, at start and whenever the key or language changes.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>Shows the texture whose name is the translated key; the rectangle keeps its size.</summary>
public class RawImageSetting : LocalizedSetting
{
    public RawImage? m_RawImg;

    public bool IsHasGetUIRawImg;

    public List<Texture2D> AllTextureList = [];

    public string? texKey;

    public Texture2D? temp_Texture;

    public override void Apply()
    {
        if (!IsHasGetUIRawImg)
        {
            m_RawImg = SceneObject.GetComponent<RawImage>();
            IsHasGetUIRawImg = true;
        }

        if (m_RawImg is null || m_RawImg.IsDestroyed)
        {
            return;
        }

        var key = Resolve();
        // With localization off, texKey keeps its last translated value.
        if (m_UseLocalization)
        {
            texKey = key;
        }

        temp_Texture = AllTextureList.Find(t => t is not null && t.Name == key);
        // On a miss the RawImage keeps its previous texture, though temp_Texture is now null.
        if (temp_Texture is null)
        {
            EngineLog.Warning("--- 图片不存在: go.name == " + SceneObject.Name + "  spriteKey == " + key);
            return;
        }

        m_RawImg.Texture = temp_Texture;
    }
}
