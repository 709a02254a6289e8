/*
 * Process turns one frame of input into events: first an update event to the selected object, then
 * pointer events from touches or the mouse, then navigation. Each navigation step runs only if the
 * earlier one left its event unused, so a used update event blocks moves, submit and cancel, and a
 * used move blocks submit and cancel. Last positions and move timing are kept between frames,
 * since pointer deltas and key repeat are worked out from them.
 */
using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Shell.UI;

/// <summary>
/// The scene's input module: touches (each finger its own pointer; indirect touches skipped), the
/// mouse when no touch was handled, a second click within 0.3 s as a double click, navigation moves
/// from the arrow keys and WASD (a held direction repeats after <see cref="repeatDelay"/> and then
/// <see cref="inputActionsPerSecond"/> times per second, on unscaled time), Return as submit and
/// Escape as cancel. Nothing happens while the window has no focus, unless forced.
/// </summary>
public sealed class CustomInputModule : PointerInputModule
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    public string submitButton = "Submit";
    public string cancelButton = "Cancel";
    public float inputActionsPerSecond = 10f;
    public float repeatDelay = 0.5f;
    public bool forceModuleActive;

    /// <summary>
    /// Entries stay after a finger lifts and are reused by the next touch with the same id.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _touches = [];
    private readonly Dictionary<int, Vector2> _touchLast = [];
    private PointerEventData? _mouse;
    private Vector2 _mouseLast;
    private bool _hasMouseLast;
    private AxisEventData? _axis;
    private BaseEventData? _base;
    /// <summary>
    /// Negative infinity lets the first move pass the rate test whatever the clock reads.
    /// </summary>
    private double _prevActionTime = double.NegativeInfinity;
    private Vector2 _lastMoveVector;
    /// <summary>
    /// Moves sent so far in the held direction; exactly 1 selects the long repeatDelay.
    /// </summary>
    private int _consecutiveMoveCount;

    /// <summary>
    /// Direct touches count as Mouse. Buttons is set only when a move is sent, not by submit or
    /// cancel.
    /// </summary>
    public InputMode inputMode { get; private set; } = InputMode.Mouse;

    public override bool ShouldActivate() => forceModuleActive || ForceModuleActive || Engine.Runtime.Current.HasFocus;

    public override void Process()
    {
        var used = SendUpdateEventToSelectedObject();
        // The mouse is skipped on any frame with a direct touch, including the frame in which the
        // finger lifts.
        if (!ProcessTouches() && Input.MousePresent)
        {
            ProcessMouse();
        }

        if (EventSystem.SendNavigationEvents)
        {
            if (!used)
            {
                used |= SendMoveEvent();
            }

            if (!used)
            {
                SendSubmitEventToSelectedObject();
            }
        }
    }

    /// <summary>The raw value of a named axis: -1, 0 or 1 from its keys.</summary>
    public float GetAxisRaw(string axis)
    {
        var input = Input;
        // Opposite keys cancel out: Left with D gives 1 - 1 = 0, while Left with A still gives -1.
        float Keys(KeyCode negativeA, KeyCode negativeB, KeyCode positiveA, KeyCode positiveB) =>
            (input.GetKey(positiveA) || input.GetKey(positiveB) ? 1f : 0f) - (input.GetKey(negativeA) || input.GetKey(negativeB) ? 1f : 0f);

        if (axis == horizontalAxis)
        {
            return Keys(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D);
        }

        return axis == verticalAxis ? Keys(KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W) : 0f;
    }

    /// <summary>Whether a named button went down this frame.</summary>
    public bool GetButtonDown(string button)
    {
        if (button == submitButton)
        {
            return Input.GetKeyDown(KeyCode.Return);
        }

        return button == cancelButton && Input.GetKeyDown(KeyCode.Escape);
    }

    private BaseEventData BaseData
    {
        get
        {
            _base ??= new BaseEventData(EventSystem);
            // One instance is shared and reset on each read, so a caller that needs the result
            // must hold the reference.
            _base.Reset();
            return _base;
        }
    }

    private bool SendUpdateEventToSelectedObject()
    {
        if (EventSystem.CurrentSelected is not { } selected)
        {
            return false;
        }

        // Kept in a local because reading BaseData again would reset the event before Used is
        // checked.
        var data = BaseData;
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelected);
        return data.Used;
    }

    private bool ProcessTouches()
    {
        var touches = Input.Touches;
        var handled = false;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.IsIndirect)
            {
                continue;
            }

            handled = true;
            inputMode = InputMode.Mouse;
            if (!_touches.TryGetValue(touch.FingerId, out var data))
            {
                data = new PointerEventData(EventSystem);
                _touches[touch.FingerId] = data;
            }

            var pressed = touch.Phase == TouchPhase.Began;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // Uses the stored position before the next line overwrites it. A new touch, or one
            // with no stored position, gets a zero delta.
            var delta = !pressed && _touchLast.TryGetValue(touch.FingerId, out var last) ? touch.Position - last : Vector2.Zero;
            _touchLast[touch.FingerId] = touch.Position;
            ProcessPointer(data, touch.Position, delta, pressed, released, held: !released, scroll: 0f);
            if (released)
            {
                // A lifted finger is over nothing any more.
                ClearHover(data);
                _touchLast.Remove(touch.FingerId);
            }
        }

        return handled;
    }

    private void ProcessMouse()
    {
        var input = Input;
        var data = _mouse ??= new PointerEventData(EventSystem);
        var position = input.PointerPosition;
        // The first frame has no earlier position, so it reports no movement rather than a jump
        // from the origin.
        var delta = _hasMouseLast ? position - _mouseLast : Vector2.Zero;
        _mouseLast = position;
        _hasMouseLast = true;
        if (delta != Vector2.Zero || input.PointerDown)
        {
            inputMode = InputMode.Mouse;
        }

        ProcessPointer(data, position, delta, input.PointerDown, input.PointerUp, input.PointerHeld, input.ScrollDelta);
    }

    private bool SendMoveEvent()
    {
        var time = Time.UnscaledTime;
        var movement = new Vector2(GetAxisRaw(horizontalAxis), GetAxisRaw(verticalAxis));
        if (movement == Vector2.Zero)
        {
            // Only the count is cleared; the last time and direction stay. A quick second tap the
            // same way therefore waits for the 0.1 s rate, not the 0.5 s delay.
            _consecutiveMoveCount = 0;
            return false;
        }

        // Right (1,0) followed by up-right (1,1) has a dot product of 1 and counts as the same
        // direction; right followed by up gives 0 and counts as new.
        var similarDir = Vector2.Dot(movement, _lastMoveVector) > 0f;

        // The same direction held: the first repeat waits for the delay, later ones for the rate.
        if (similarDir && _consecutiveMoveCount == 1)
        {
            // With the defaults, a key held from time 0 sends moves at 0, just after 0.5 and then
            // about every 0.1 s, each on the first frame past its limit.
            if (time <= _prevActionTime + repeatDelay)
            {
                return false;
            }
        }
        else if (time <= _prevActionTime + (1f / inputActionsPerSecond))
        {
            // A change of direction is also held to this rate, but does not wait for the longer
            // delay.
            return false;
        }

        var data = _axis ??= new AxisEventData(EventSystem);
        data.Reset();
        data.MoveVector = movement;
        data.MoveDir = Direction(movement, 0.6f);
        if (data.MoveDir == MoveDirection.None)
        {
            _consecutiveMoveCount = 0;
            return false;
        }

        inputMode = InputMode.Buttons;
        ExecuteEvents.Execute(EventSystem.CurrentSelected, data, ExecuteEvents.Move);
        // Clearing before the increment leaves the count at 1 for a new direction, so its first
        // repeat waits for repeatDelay.
        if (!similarDir)
        {
            _consecutiveMoveCount = 0;
        }

        _consecutiveMoveCount++;
        _prevActionTime = time;
        _lastMoveVector = movement;
        return data.Used;
    }

    private void SendSubmitEventToSelectedObject()
    {
        if (EventSystem.CurrentSelected is not { } selected)
        {
            return;
        }

        if (GetButtonDown(submitButton))
        {
            ExecuteEvents.Execute(selected, BaseData, ExecuteEvents.Submit);
        }

        // Checked independently of submit: with both keys down in one frame both events go out,
        // the second with freshly reset data.
        if (GetButtonDown(cancelButton))
        {
            ExecuteEvents.Execute(selected, BaseData, ExecuteEvents.Cancel);
        }
    }

    /// <summary>
    /// Compares squared lengths, so no root is needed. Equal parts fall to the vertical side: (1,1)
    /// gives Up and (1,-1) gives Down.
    /// </summary>
    private static MoveDirection Direction(Vector2 v, float deadZone)
    {
        if (v.LengthSquared() < deadZone * deadZone)
        {
            return MoveDirection.None;
        }

        return MathF.Abs(v.X) > MathF.Abs(v.Y) ? (v.X > 0 ? MoveDirection.Right : MoveDirection.Left) : (v.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
    }
}
