namespace GameHall.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,

    /// <summary>The sprite repeated at its own size; the last row and column are cut.</summary>
    Tiled,

    /// <summary>A part of the sprite from one edge, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}
