using System.Numerics;
using GameHall.Engine.Input;

namespace GameHall.Engine.Hosting;

/// <summary>Synthetic input for the headless host: what the caller queues shows in the next frame.</summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly List<KeyCode> _press = [];
    private readonly List<KeyCode> _release = [];
    private readonly HashSet<KeyCode> _tapped = [];
    private Vector2? _pointer;
    private bool? _pointerHeld;
    private float _scroll;

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void TapKey(KeyCode key)
    {
        _press.Add(key);
        _tapped.Add(key);
    }

    public void PressKey(KeyCode key) => _press.Add(key);

    public void ReleaseKey(KeyCode key) => _release.Add(key);

    public void MovePointer(Vector2 position) => _pointer = position;

    public void SetPointerHeld(bool held) => _pointerHeld = held;

    /// <summary>Wheel steps in the next frame (positive away from the user).</summary>
    public void Scroll(float steps) => _scroll += steps;

    private readonly List<TouchPoint> _touches = [];

    /// <summary>A touch point shown in the next frame only.</summary>
    public void Touch(int fingerId, Vector2 position, TouchPhase phase, bool indirect = false) => _touches.Add(new TouchPoint(fingerId, position, phase, indirect));

    public void Poll(InputState state)
    {
        state.Touches.Clear();
        state.Touches.AddRange(_touches);
        _touches.Clear();
        foreach (var key in _release)
        {
            state.Release(key);
        }

        _release.Clear();
        foreach (var key in _press)
        {
            state.Press(key);
            if (_tapped.Remove(key))
            {
                _release.Add(key);
            }
        }

        _press.Clear();
        if (_pointer is { } p)
        {
            state.PointerPosition = p;
            _pointer = null;
        }

        state.ScrollDelta = _scroll;
        _scroll = 0f;
        if (_pointerHeld is { } held)
        {
            state.PointerDown = held && !state.PointerHeld;
            state.PointerUp = !held && state.PointerHeld;
            state.PointerHeld = held;
            _pointerHeld = null;
        }
    }
}
