using GameHall.Engine.Input;
using Raylib_cs;

namespace GameHall.Engine.Hosting;

/// <summary>Reads the window's keyboard and mouse through raylib.</summary>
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

    public void Poll(InputState state)
    {
        // The press queue keeps taps that went down and up between two frames.
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            foreach (var (key, rl) in Keys)
            {
                if ((int)rl == pressed)
                {
                    state.Press(key);
                }
            }
        }

        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyPressed(rl))
            {
                state.Press(key);
            }

            if (state.GetKey(key) && !Raylib.IsKeyDown(rl))
            {
                state.Release(key);
            }
        }

        PollTouches(state);
        state.PointerPosition = Raylib.GetMousePosition();
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.PointerDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        state.PointerUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        state.PointerHeld = held;
        state.ScrollDelta = Raylib.GetMouseWheelMove();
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
