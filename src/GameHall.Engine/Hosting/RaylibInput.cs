using GameHall.Engine.Input;
using Raylib_cs;

namespace GameHall.Engine.Hosting;

/// <summary>
/// Reads the window's keyboard and mouse through raylib. raylib keeps only the last state of a
/// button per poll; the button's changes come from <see cref="GlfwButtonHook"/> where it is in, and
/// otherwise from polls several times between two frames. The desktop host calls
/// <see cref="Sample"/> after each poll: every change seen is queued for the next frame, so a press
/// and its release between two frames both reach it.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys =
    [
        (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.Return, KeyboardKey.Enter),
        (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.Backspace, KeyboardKey.Backspace),
        (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.LeftArrow, KeyboardKey.Left),
        (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.UpArrow, KeyboardKey.Up),
        (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.W, KeyboardKey.W),
        (KeyCode.A, KeyboardKey.A),
        (KeyCode.S, KeyboardKey.S),
        (KeyCode.D, KeyboardKey.D),
    ];

    private readonly List<bool> _pointerChanges = [];
    private readonly HashSet<KeyCode> _pressed = [];
    private float _scroll;
    private System.Numerics.Vector2 _lastPosition;

    /// <summary>Takes what raylib's last poll saw into the queue of the next frame; true when the poll saw input.</summary>
    public bool Sample()
    {
        var before = _pressed.Count + _pointerChanges.Count;
        var scrollBefore = _scroll;
        // The press queue keeps taps that went down and up within one poll.
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            foreach (var (key, rl) in Keys)
            {
                if ((int)rl == pressed)
                {
                    _pressed.Add(key);
                }
            }
        }

        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyPressed(rl))
            {
                _pressed.Add(key);
            }
        }

        if (GlfwButtonHook.Installed)
        {
            GlfwButtonHook.Drain(_pointerChanges, InputState.MaxPointerChanges);
        }
        else if (_pointerChanges.Count < InputState.MaxPointerChanges)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                _pointerChanges.Add(true);
            }

            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                _pointerChanges.Add(false);
            }
        }

        _scroll += Raylib.GetMouseWheelMove();
        var position = Raylib.GetMousePosition();
        var moved = position != _lastPosition;
        _lastPosition = position;
        return moved || _pressed.Count + _pointerChanges.Count != before || _scroll != scrollBefore || Raylib.GetTouchPointCount() > 0;
    }

    public void Poll(InputState state)
    {
        foreach (var key in _pressed)
        {
            // Pressed again before this frame saw the last release (two taps between two frames):
            // the release comes first, so the new press counts as one.
            if (state.GetKey(key))
            {
                state.Release(key);
            }

            state.Press(key);
        }

        _pressed.Clear();
        foreach (var (key, rl) in Keys)
        {
            if (state.GetKey(key) && !Raylib.IsKeyDown(rl))
            {
                state.Release(key);
            }
        }

        PollTouches(state);
        state.PointerPosition = Raylib.GetMousePosition();
        foreach (var down in _pointerChanges)
        {
            if (down)
            {
                state.PressPointer();
            }
            else
            {
                state.ReleasePointer();
            }
        }

        _pointerChanges.Clear();

        // What the queue missed (the window lost focus with the button down, say) follows the button.
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held && !state.PointerHeld)
        {
            state.PressPointer();
        }
        else if (!held && state.PointerHeld)
        {
            state.ReleasePointer();
        }

        state.ScrollDelta = _scroll;
        _scroll = 0f;
    }

    private readonly Dictionary<int, System.Numerics.Vector2> _lastTouches = [];
    private readonly HashSet<int> _seen = [];

    /// <summary>Touch points of the window library, with their phase from the previous frame's points.</summary>
    private void PollTouches(InputState state)
    {
        state.Touches.Clear();
        _seen.Clear();
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count && i < 10; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var position = Raylib.GetTouchPosition(i);
            _seen.Add(id);
            var phase = !_lastTouches.TryGetValue(id, out var last) ? TouchPhase.Began : last != position ? TouchPhase.Moved : TouchPhase.Stationary;
            state.Touches.Add(new TouchPoint(id, position, phase));
            _lastTouches[id] = position;
        }

        foreach (var (id, position) in _lastTouches)
        {
            if (!_seen.Contains(id))
            {
                state.Touches.Add(new TouchPoint(id, position, TouchPhase.Ended));
            }
        }

        foreach (var t in state.Touches)
        {
            if (t.Phase == TouchPhase.Ended)
            {
                _lastTouches.Remove(t.FingerId);
            }
        }
    }
}
