using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>
/// Immediate-mode drawing for overlays (a frame-rate counter): called from a drawable's draw, it
/// adds its commands to the frame at once. Rectangles are screen pixels from the top left.
/// </summary>
public static class ImmediateGui
{
    /// <summary>A text in a rectangle, from its top left corner, clipped to the rectangle.</summary>
    public static void Label(RenderList list, RectF rect, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(style);
        if (string.IsNullOrEmpty(text) || style.TextColor.A == 0)
        {
            return;
        }

        list.Add(new DrawCommand(DrawKind.Text, rect with { Height = MathF.Min(rect.Height, style.FontSize) }, style.TextColor, style.TextColor, text, style.FontSize)
        {
            Font = style.Font ?? Font.Default,
            HasClip = true,
            Clip = rect,
        });
    }
}
