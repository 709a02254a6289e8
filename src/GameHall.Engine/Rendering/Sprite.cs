using System.Numerics;
using System.Runtime.CompilerServices;
using GameHall.Engine.Content;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>
/// A rectangle of a texture with a pivot. The rectangle is in texture pixels from the top-left
/// corner; the pivot is relative to the rectangle (0.5, 0.5 is its centre).
/// </summary>
public sealed class Sprite
{
    private static readonly ConditionalWeakTable<TextureAsset, Texture2D> AssetTextures = [];

    private Sprite(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; set; } = string.Empty;

    public Texture2D Texture { get; }

    public RectF Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top border widths in pixels for sliced drawing.</summary>
    public Vector4 Border { get; init; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>A named sprite of a whole texture (or a rectangle of it), with a nine-slice border.</summary>
    public static Sprite FromTexture(string name, Texture2D texture, Vector4 border = default, RectF? rect = null, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var sprite = Create(texture, rect ?? new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
        return new Sprite(sprite.Texture, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit) { Name = name, Border = border };
    }

    public override string ToString() => Name;

    /// <summary>
    /// The sprite of a content bundle's sprite asset (an atlas sprite, say). Sprites of one texture
    /// asset share one texture, so a whole atlas page is uploaded once.
    /// </summary>
    public static Sprite FromAsset(SpriteAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var texture = AssetTextures.GetValue(asset.Texture, t => new Texture2D(t.Width, t.Height, t.Pixels) { Name = t.Name });
        var s = asset.Settings;
        var sprite = Create(texture, s.Rect, new Vector2(s.PivotX, s.PivotY), s.PixelsPerUnit);
        return new Sprite(sprite.Texture, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit)
        {
            Name = asset.Name,
            Border = new Vector4(s.Border.Left, s.Border.Bottom, s.Border.Right, s.Border.Top),
        };
    }

    public static Sprite Create(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), "The rectangle " + rect + " is not inside the " + texture.Width + " x " + texture.Height + " texture.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }
}
