using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI.Events;

/// <summary>The state of one pointer: positions in screen pixels (y down) and the objects it is engaged with.</summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame, screen pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The graphic under the pointer and its object.</summary>
    public Graphic? CurrentGraphic { get; set; }

    public SceneObject? CurrentObject => CurrentGraphic?.SceneObject;

    /// <summary>The object that got the last enter.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The objects the pointer is inside, from the deepest up.</summary>
    public List<SceneObject> Hovered { get; } = [];

    /// <summary>The object that handled the press (it gets the up and may get the click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that handled the previous press, kept after the release (double clicks compare with it).</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object that was hit when the press began, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    public double ClickTime { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}
