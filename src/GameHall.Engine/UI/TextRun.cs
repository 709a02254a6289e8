using GameHall.Engine.Rendering;

namespace GameHall.Engine.UI;

/// <summary>Characters of one style on one line, placed from the text rectangle's top left (layout units, y down).</summary>
public readonly record struct TextRun(string Text, float X, float Y, float Width, float Size, Rgba Color, bool Bold);
