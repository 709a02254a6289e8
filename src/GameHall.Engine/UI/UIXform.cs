using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>Maps a UI object's local layout units to canvas units: a per-axis scale and an offset.</summary>
public readonly record struct UIXform(Vector2 Offset, Vector2 Scale)
{
    public static readonly UIXform Identity = new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 p) => Offset + (Scale * p);

    public Vector2 Invert(Vector2 p) => (p - Offset) / Scale;

    public RectF Apply(RectF r) => new(Offset.X + (Scale.X * r.X), Offset.Y + (Scale.Y * r.Y), Scale.X * r.Width, Scale.Y * r.Height);

    /// <summary>The transform of a child whose local rectangle is <paramref name="local"/> (in this transform's units).</summary>
    public UIXform Child(RectF local, Vector2 pivot, Vector2 localScale)
    {
        var pivotLocal = new Vector2(local.X + (local.Width * pivot.X), local.Y + (local.Height * pivot.Y));
        var scale = Scale * localScale;
        return new UIXform(Apply(pivotLocal) - (scale * pivotLocal), scale);
    }
}
