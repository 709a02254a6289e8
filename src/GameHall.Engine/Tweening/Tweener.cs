using GameHall.Engine.Logging;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tweening;

/// <summary>
/// A running animation of one value from its value at the start to an end value over
/// <see cref="Duration"/> seconds, eased by a named ease or an <see cref="AnimationCurve"/>, after
/// an optional delay, repeated <see cref="Loops"/> times (-1: for ever). It starts playing when it is
/// made and dies when it completes, when it is killed or when its target is destroyed. The start
/// value is read when the delay has passed. Stepping a running tween allocates nothing.
/// </summary>
public abstract class Tweener
{
    private double _position;
    private float _delayLeft;
    private bool _started;
    private bool _playing = true;

    /// <summary>The object the tween belongs to; when it is destroyed the tween dies without completing.</summary>
    public EngineObject? Target { get; private set; }

    public float Duration { get; private set; }

    public float Delay { get; private set; }

    /// <summary>Cycles to run; -1 repeats for ever, 0 counts as 1.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>When set, eases each cycle instead of <see cref="Ease"/>.</summary>
    public AnimationCurve? Curve { get; private set; }

    /// <summary>Runs on unscaled time (frame time before the time scale).</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Called once when the tween completes (not when it is killed without completing).</summary>
    public Action? Completed { get; private set; }

    /// <summary>False once the tween completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsPlaying => IsActive && _playing;

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops => Duration <= 0f ? 0 : (int)(_position / Duration);

    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => (float)_position;

    protected Tweener(float duration) => Duration = MathF.Max(0f, duration);

    public Tweener SetTarget(EngineObject? target)
    {
        Target = target;
        return this;
    }

    public Tweener SetEase(Ease ease)
    {
        Ease = ease;
        Curve = null;
        return this;
    }

    public Tweener SetEase(AnimationCurve? curve)
    {
        Curve = curve;
        return this;
    }

    public Tweener SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    public Tweener SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        _delayLeft = _started ? 0f : Delay;
        return this;
    }

    /// <summary>True runs the tween on unscaled time.</summary>
    public Tweener SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tweener OnComplete(Action? callback)
    {
        Completed = callback;
        return this;
    }

    public void Pause() => _playing = false;

    public void Play() => _playing = true;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Finish();
            return;
        }

        IsActive = false;
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Reads the start value.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for interpolation parameter k: 0 the start, 1 the end; beyond 1 for incremental loops.</summary>
    protected abstract void Apply(float k);

    /// <summary>One frame; false when the tween is over and can be dropped.</summary>
    internal bool Step(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsActive)
        {
            return false;
        }

        if (Target is not null && !EngineObject.IsAlive(Target))
        {
            IsActive = false;
            return false;
        }

        if (!_playing)
        {
            return true;
        }

        var dt = IgnoreTimeScale ? unscaledDeltaTime : deltaTime;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
            {
                return true;
            }

            dt = -_delayLeft;
            _delayLeft = 0f;
        }

        if (!_started)
        {
            _started = true;
            Begin();
        }

        _position += dt;
        if (Duration <= 0f)
        {
            Finish();
            return false;
        }

        var loop = (int)Math.Floor(_position / Duration);
        if (Loops > 0 && loop >= Loops)
        {
            Finish();
            return false;
        }

        var t = (float)((_position - (loop * (double)Duration)) / Duration);
        Apply(Progress(loop, t));
        return true;
    }

    private float Eased(float t) => Curve is { } curve ? curve.Evaluate(t) : Easing.Evaluate(Ease, t);

    private float Progress(int loop, float t) => LoopType switch
    {
        LoopType.Yoyo when (loop & 1) == 1 => Eased(1f - t),
        LoopType.Incremental => loop + Eased(t),
        _ => Eased(t),
    };

    private void Finish()
    {
        if (!_started)
        {
            _started = true;
            Begin();
        }

        var loops = Loops > 0 ? Loops : 1;
        Apply(Progress(loops - 1, 1f));
        IsActive = false;
        IsComplete = true;
        if (Completed is { } callback)
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                EngineLog.Error("Tween completion callback failed: " + ex);
            }
        }
    }
}
