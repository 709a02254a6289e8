using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>One graphic as it was last drawn, for hit testing: screen rectangle and clip.</summary>
public readonly record struct UIHit(Graphic Graphic, RectF ScreenRect, bool HasClip, RectF Clip)
{
    public bool Contains(System.Numerics.Vector2 p) => ScreenRect.Contains(p.X, p.Y) && (!HasClip || Clip.Contains(p.X, p.Y));
}
