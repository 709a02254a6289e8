using GameHall.Engine.Scene;

namespace GameHall.Engine.Content;

/// <summary>
/// How a sprite cuts its texture: the pixel rectangle (origin top-left), the pivot as a fraction of
/// the rectangle (0.5, 0.5 is the centre), pixels per unit and the border left, bottom, right, top.
/// </summary>
public readonly record struct SpriteSettings(RectF Rect, float PivotX, float PivotY, float PixelsPerUnit, SpriteBorder Border)
{
    public static SpriteSettings WholeTexture(int width, int height) =>
        new(new RectF(0, 0, width, height), 0.5f, 0.5f, 100f, default);
}
