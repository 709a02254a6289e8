using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>
/// A rectangle of a texture with a pivot, pixels per unit and a nine-slice border
/// (left, bottom, right, top in texture pixels).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectF? rect = null, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Texture pixels of the sprite, y down from the texture's top left.</summary>
    public RectF Rect { get; }

    public Vector4 Border { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public bool HasBorder => Border != Vector4.Zero;

    public override string ToString() => Name;
}
