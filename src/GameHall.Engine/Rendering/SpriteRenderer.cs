/*
 * Turns a sprite into one textured draw command, converting world position and source size into a
 * screen rectangle measured from the top left.
 */
using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>Draws a sprite in the world at its object's position and scale, sized by the sprite's pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    protected override void Render(RenderList list, Camera camera)
    {
        if (Sprite is not { } sprite || Color.A == 0)
        {
            return;
        }

        var scale = Transform.LocalScale;
        // A source 100 wide at 50 pixels per unit, seen at 0.01 units per pixel, becomes 200
        // screen pixels. Abs keeps the size positive under negative scale.
        var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height) / sprite.PixelsPerUnit / camera.UnitsPerPixel * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var centre = camera.WorldToScreenPoint(Transform.Position);
        var x = centre.X - (size.X * sprite.Pivot.X);
        // Flips upward y to downward: height 600, centre.Y 100, size 40 and pivot 0.25 give 470.
        var top = camera.PixelHeight - centre.Y - (size.Y * (1f - sprite.Pivot.Y));
        list.Add(new DrawCommand(DrawKind.Texture, new RectF(x, top, size.X, size.Y), Color, Color)
        {
            Texture = sprite.Texture,
            Source = sprite.Rect,
            Material = ActiveMaterial,
            Properties = HasPropertyBlock ? PropertyBlock : null,
            Owner = SceneObject,
        });
    }
}
