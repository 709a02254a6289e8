using System.Numerics;

namespace GameHall.Engine.Input;

/// <summary>The input of the current frame: keys held, pressed and released, and the pointer.</summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _up = [];

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    public bool PointerDown { get; set; }

    public bool PointerUp { get; set; }

    public float ScrollDelta { get; set; }

    /// <summary>The touch points of this frame (a point that ended is reported once, in the frame it ended).</summary>
    public List<TouchPoint> Touches { get; } = [];

    /// <summary>False on a machine without a mouse (a phone).</summary>
    public bool MousePresent { get; set; } = true;

    public bool GetKey(KeyCode key) => _held.Contains(key);

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    /// <summary>Clears the one-frame flags before a new poll.</summary>
    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        PointerDown = false;
        PointerUp = false;
        ScrollDelta = 0f;
    }

    public void Press(KeyCode key)
    {
        if (_held.Add(key))
        {
            _down.Add(key);
        }
    }

    public void Release(KeyCode key)
    {
        if (_held.Remove(key))
        {
            _up.Add(key);
        }
    }
}
