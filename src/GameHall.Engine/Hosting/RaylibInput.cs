/*
 * Translates raylib's keyboard and mouse state into the engine's InputState, once per poll.
 * Presses are applied first, from raylib's press queue and then from its per-key state, and
 * releases follow by comparing the held keys with the keyboard. Pointer and wheel values are
 * simply overwritten each time.
 */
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

            // A key tapped between two polls was pressed from the queue above but is already up
            // here, so it is released in the same poll and reports both down and up for that
            // frame.
            if (state.GetKey(key) && !Raylib.IsKeyDown(rl))
            {
                state.Release(key);
            }
        }

        state.PointerPosition = Raylib.GetMousePosition();
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.PointerDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        state.PointerUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        state.PointerHeld = held;
        state.ScrollDelta = Raylib.GetMouseWheelMove();
    }
}
