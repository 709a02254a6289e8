namespace GameHall.Engine.Rendering;

public enum DrawKind
{
    /// <summary>A filled rectangle; with <see cref="DrawCommand.Color2"/> differing, a vertical gradient.</summary>
    Rectangle,

    /// <summary>A run of text whose top left corner is the rectangle's origin.</summary>
    Text,

    /// <summary>A part of a texture (<see cref="DrawCommand.Source"/>, texture pixels) stretched over the rectangle.</summary>
    Texture,
}
