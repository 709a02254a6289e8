using GameHall.Engine.Rendering;

namespace GameHall.Engine.UI;

/// <summary>The style of a span of text.</summary>
public readonly record struct TextStyle(Rgba Color, bool Bold, float Size);
