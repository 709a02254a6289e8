namespace GameHall.Engine.UI;

/// <summary>How a root canvas scales its reference size to the window.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends matching the width and the height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// Matches the width or the height, whichever keeps the whole reference size on screen: the
    /// reference rectangle is a safe area that every window shape shows in full, and the canvas only
    /// grows beyond it on the longer side.
    /// </summary>
    Expand,
}
