using System.Numerics;

namespace GameHall.Engine.Input;

/// <summary>The input of the current frame: keys held, pressed and released, and the pointer.</summary>
public sealed class InputState
{
    /// <summary>Button changes kept for one frame; more in one frame than a hand can make are dropped.</summary>
    public const int MaxPointerChanges = 16;

    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _up = [];
    private readonly List<bool> _pointerChanges = [];
    private Vector2 _lastPointerPosition;

    public Vector2 PointerPosition { get; set; }

    /// <summary>The button is down at the end of the frame's poll.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The button went down at least once in this frame.</summary>
    public bool PointerDown { get; set; }

    /// <summary>The button went up at least once in this frame.</summary>
    public bool PointerUp { get; set; }

    public float ScrollDelta { get; set; }

    /// <summary>The touch points of this frame (a point that ended is reported once, in the frame it ended).</summary>
    public List<TouchPoint> Touches { get; } = [];

    /// <summary>False on a machine without a mouse (a phone).</summary>
    public bool MousePresent { get; set; } = true;

    /// <summary>
    /// The button's changes in this frame in the order they happened (true: down, false: up); a
    /// press and its release in one frame are both here, so a quick click is never lost.
    /// </summary>
    public IReadOnlyList<bool> PointerChanges => _pointerChanges;

    /// <summary>Whether the frame had any input: a key or button change, a key held, the pointer moving, the wheel, a touch.</summary>
    public bool HasActivity => _down.Count > 0 || _up.Count > 0 || _held.Count > 0 || _pointerChanges.Count > 0 || PointerHeld
        || ScrollDelta != 0f || Touches.Count > 0 || PointerPosition != _lastPointerPosition;

    public bool GetKey(KeyCode key) => _held.Contains(key);

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    /// <summary>Clears the one-frame flags before a new poll.</summary>
    public void BeginFrame()
    {
        _lastPointerPosition = PointerPosition;
        _down.Clear();
        _up.Clear();
        _pointerChanges.Clear();
        PointerDown = false;
        PointerUp = false;
        ScrollDelta = 0f;
    }

    public void Press(KeyCode key)
    {
        // Add is true only for a key not yet held, so pressing it twice raises one down flag.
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

    /// <summary>The button went down; ignored while it is already held.</summary>
    public void PressPointer()
    {
        if (PointerHeld || _pointerChanges.Count >= MaxPointerChanges)
        {
            return;
        }

        PointerHeld = true;
        PointerDown = true;
        _pointerChanges.Add(true);
    }

    /// <summary>The button went up; ignored while it is not held.</summary>
    public void ReleasePointer()
    {
        if (!PointerHeld || _pointerChanges.Count >= MaxPointerChanges)
        {
            return;
        }

        PointerHeld = false;
        PointerUp = true;
        _pointerChanges.Add(false);
    }
}
