using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI.Events;

/// <summary>
/// The standard module for one pointer (the mouse in the window, the synthetic pointer of the
/// headless host) and the submit key: enter and exit, down, up and click, drag with a threshold,
/// drop, scroll, selection on press, and submit on Return for the selected object.
/// </summary>
public class PointerInputModule : BaseInputModule
{
    private PointerEventData? _pointer;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>Skip frames while the window has no focus.</summary>
    public bool ForceModuleActive { get; set; }

    /// <summary>
    /// With ForceModuleActive set, events keep flowing without window focus.
    /// </summary>
    public override bool ShouldActivate() => ForceModuleActive || Runtime.Current.HasFocus;

    public PointerEventData? PointerData => _pointer;

    public override void Process()
    {
        var input = Input;
        var data = _pointer ??= new PointerEventData(EventSystem);
        var position = input.PointerPosition;
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;
        ProcessPointer(data, position, delta, input.PointerDown, input.PointerUp, input.PointerHeld, input.ScrollDelta);
        if (EventSystem.SendNavigationEvents && input.GetKeyDown(KeyCode.Return) && EventSystem.CurrentSelected is { } selected)
        {
            _submit ??= new BaseEventData(EventSystem);
            _submit.Reset();
            ExecuteEvents.Execute(selected, _submit, ExecuteEvents.Submit);
        }
    }

    private BaseEventData? _submit;

    /// <summary>One pointer's frame: hit test, press, release, hover, drag and wheel.</summary>
    protected void ProcessPointer(PointerEventData data, Vector2 position, Vector2 delta, bool pressed, bool released, bool held, float scroll)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.Reset();
        data.Delta = delta;
        data.Position = position;
        data.ScrollDelta = new Vector2(0, scroll);
        data.CurrentGraphic = EventSystem.Raycast(position);
        if (pressed)
        {
            Press(data);
        }

        if (released)
        {
            Release(data);
        }

        UpdateHover(data, data.CurrentObject);
        if (held && !released)
        {
            ProcessDrag(data);
        }

        if (data.ScrollDelta != Vector2.Zero)
        {
            ExecuteEvents.ExecuteHierarchy(data.CurrentObject, data, ExecuteEvents.Scroll);
        }
    }

    /// <summary>Sends exit to everything a pointer is inside (a finger lifted off the screen).</summary>
    protected static void ClearHover(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        UpdateHover(data, null);
    }

    private void Press(PointerEventData data)
    {
        var hit = data.CurrentObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;

        // A press elsewhere than the selection moves it (to nothing when the object cannot be selected).
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectable != EventSystem.CurrentSelected)
        {
            EventSystem.SetSelected(selectable);
        }

        var press = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        var now = Time.UnscaledTime;
        if (press is not null && press == data.LastPress && now - data.ClickTime < DoubleClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = press;
        data.RawPointerPress = hit;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private static void Release(PointerEventData data)
    {
        var hit = data.CurrentObject;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        }

        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.Drop);
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        }

        data.EligibleForClick = false;
        data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving)
        {
            return;
        }

        if (!data.Dragging)
        {
            var threshold = EventSystem.PixelDragThreshold;
            // Squared lengths are compared. With a threshold of 10, a total move of (6, 7) gives
            // 85, below 100, and waits; (6, 8) gives 100 and starts the drag.
            if (data.UseDragThreshold && (data.Position - data.PressPosition).LengthSquared() < threshold * threshold)
            {
                return;
            }

            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }

        // Once dragging, letting go over the pressed object is not a click.
        if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
        {
            // When another object takes the drag, such as a scrolling area around a pressed
            // button, the pressed one gets its up now and is forgotten, so Release sends no second
            // up.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        else if (data.PointerPress is not null)
        {
            data.EligibleForClick = false;
        }

        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered, up to their common parent.</summary>
    private static void UpdateHover(PointerEventData data, SceneObject? target)
    {
        if (target == data.PointerEnter && (target is null || data.Hovered.Count > 0))
        {
            return;
        }

        SceneObject? common = null;
        if (target is not null && data.PointerEnter is not null)
        {
            // Hovered holds the old target and its parents, so the first match is the nearest
            // shared ancestor. Moving from A to B, both under P, sends exit to A and enter to B,
            // and nothing to P.
            for (var o = target; o is not null && common is null; o = o.Parent)
            {
                if (data.Hovered.Contains(o))
                {
                    common = o;
                }
            }
        }

        for (var i = 0; i < data.Hovered.Count; i++)
        {
            var o = data.Hovered[i];
            if (o == common)
            {
                break;
            }

            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerExit);
        }

        data.Hovered.Clear();
        data.PointerEnter = target;
        // The whole chain is stored, including shared parents that get no new enter, because the
        // next change searches it.
        for (var o = target; o is not null; o = o.Parent)
        {
            data.Hovered.Add(o);
        }

        for (var o = target; o is not null && o != common; o = o.Parent)
        {
            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerEnter);
        }
    }
}
