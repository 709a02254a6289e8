namespace GameHall.Engine.Rendering;

public enum DrawKind
{
    /// <summary>A filled rectangle; with <see cref="DrawCommand.Color2"/> differing, a vertical gradient.</summary>
    Rectangle,

    /// <summary>A line of text at a position.</summary>
    Text,
}
