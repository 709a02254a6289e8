using System.Numerics;

namespace GameHall.Engine.UI.Events;

/// <summary>A navigation move: the axes' values and the main direction.</summary>
public sealed class AxisEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
