using GameHall.Engine.Rendering;

namespace GameHall.Engine.UI;

/// <summary>The look of an immediate-mode label: text colour, pixel size and font (the default font when null).</summary>
public sealed record GuiStyle(Rgba TextColor, float FontSize, Font? Font = null);
