/*
 * Emits a screen-sized gradient, then a centred caption if there is one, laid out afresh from the
 * list's screen size on each draw.
 */
using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>A full-screen vertical gradient with an optional caption, drawn behind everything else.</summary>
public sealed class Backdrop : Component, IDrawable
{
    public Rgba Top { get; set; } = new(18, 32, 64);

    public Rgba Bottom { get; set; } = new(6, 10, 24);

    public string? Caption { get; set; }

    public Rgba CaptionColor { get; set; } = new(236, 200, 96);

    /// <summary>
    /// The lowest possible order sorts this ahead of drawables with higher orders, so they paint
    /// over it.
    /// </summary>
    public int SortingOrder { get; set; } = int.MinValue;

    public void Draw(RenderList list)
    {
        list.Add(new DrawCommand(DrawKind.Rectangle, new RectF(0, 0, list.ScreenWidth, list.ScreenHeight), Top, Bottom));
        if (Caption is { Length: > 0 } caption)
        {
            var size = list.ScreenHeight / 12f;
            // Width is estimated at 0.6 of the size per character: at height 720, ten characters
            // take 360 pixels.
            var width = caption.Length * size * 0.6f;
            list.Add(new DrawCommand(DrawKind.Text, new RectF((list.ScreenWidth - width) / 2f, (list.ScreenHeight - size) / 2f, width, size), CaptionColor, CaptionColor, caption, size));
        }
    }
}
