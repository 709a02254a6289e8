using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>
/// One thing to draw, in screen pixels with y pointing down. Components add commands to the
/// frame's <see cref="RenderList"/>; a backend draws them in order.
/// </summary>
public readonly record struct DrawCommand(DrawKind Kind, RectF Rect, Rgba Color, Rgba Color2, string? Text = null, float FontSize = 0f);
