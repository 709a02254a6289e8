using GameHall.Engine.Scene;

namespace GameHall.Engine.Content;

/// <summary>A rectangle of a texture with a pivot, a pixel density and a nine-slice border.</summary>
public sealed class SpriteAsset : ContentAsset
{
    public SpriteAsset(string name, TextureAsset texture, SpriteSettings settings)
        : base(name)
    {
        Texture = texture;
        Settings = settings;
    }

    public override AssetType Type => AssetType.Sprite;

    public TextureAsset Texture { get; }

    public SpriteSettings Settings { get; }

    /// <summary>Pixel rectangle inside <see cref="Texture"/>, origin at the top-left corner.</summary>
    public RectF Rect => Settings.Rect;

    protected override void ReleaseData()
    {
    }
}
