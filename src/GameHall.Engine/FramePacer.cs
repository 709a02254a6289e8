namespace GameHall.Engine;

/// <summary>
/// Chooses the host's frame rate: the full rate while anything animates or input arrives, the idle
/// rate once nothing has for <see cref="CalmSeconds"/>. A frame counts as animated when the frame's
/// input was not empty, a tween ran, the drawn picture changed, or a component or script asked for
/// frames (<see cref="RequestFrames"/>). Time is the runtime's unscaled clock, so the headless
/// host's stepped clock drives it as the real one does.
/// </summary>
public sealed class FramePacer
{
    public const int DefaultIdleFrameRate = 15;

    private double _now;
    private double _busyUntil;
    private double _lastActive;
    private bool _requested;

    /// <summary>Frames per second while idle; at most the full rate.</summary>
    public int IdleFrameRate { get; set; } = DefaultIdleFrameRate;

    /// <summary>How long nothing may animate before the rate drops.</summary>
    public double CalmSeconds { get; set; } = 0.25;

    /// <summary>False keeps the full rate always.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True while the host runs at the idle rate.</summary>
    public bool IsIdle { get; private set; }

    /// <summary>Whether the last frame counted as animated (and why the rate is full).</summary>
    public bool LastFrameAnimated { get; private set; }

    /// <summary>
    /// "I animate": keeps the full rate for this frame and the next <paramref name="seconds"/>.
    /// Components call it each frame they move something the picture does not show changing by itself.
    /// </summary>
    public void RequestFrames(float seconds = 0f)
    {
        _requested = true;
        if (seconds > 0f && float.IsFinite(seconds))
        {
            _busyUntil = Math.Max(_busyUntil, _now + Math.Min(seconds, 3600f));
        }
    }

    /// <summary>The rate the host aims for, given the full rate.</summary>
    public int FrameRate(int fullRate) => IsIdle ? Math.Clamp(IdleFrameRate, 1, fullRate) : fullRate;

    /// <summary>Ends a frame at time <paramref name="now"/>; <paramref name="animated"/> tells whether the frame itself moved anything.</summary>
    internal void EndFrame(double now, bool animated)
    {
        _now = now;
        LastFrameAnimated = animated || _requested || now < _busyUntil;
        _requested = false;
        if (LastFrameAnimated || !Enabled)
        {
            _lastActive = now;
            IsIdle = false;
            return;
        }

        IsIdle = now - _lastActive >= CalmSeconds;
    }

    /// <summary>Input arrived between frames: the next frame runs at once and at the full rate.</summary>
    public void Wake()
    {
        IsIdle = false;
        _lastActive = _now;
    }
}
