namespace GameHall.Shell.UI;

/// <summary>What a snapping carousel is doing: resting, coasting after a drag, snapping back to an item, or centring one on request.</summary>
public enum SnapState
{
    None = 0,
    Inertia = 1,
    Reverse = 2,
    ItemCenter = 3,
}
