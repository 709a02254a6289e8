namespace GameHall.Shell.UI;

/// <summary>The states of <see cref="ScrollViewExtras"/>: resting, coasting after a drag, snapping back to an item.</summary>
public enum ExtrasSnapState
{
    None = 0,
    Inertia = 1,
    Reverse = 2,
}
