namespace GameHall.Engine.Tweening;

/// <summary>
/// The running tweens of one runtime, stepped once per frame after the components' update. Tweens
/// started by a completion callback start stepping in the next frame. Dead tweens are dropped in
/// place, so a steady frame allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tweener> _tweens = [];

    /// <summary>Tweens playing, paused or waiting for their delay.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _tweens.Count; i++)
            {
                if (_tweens[i].IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Whether a tween is playing (a paused one moves nothing).</summary>
    public bool AnyPlaying
    {
        get
        {
            for (var i = 0; i < _tweens.Count; i++)
            {
                if (_tweens[i].IsPlaying)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public T Add<T>(T tween)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.IsActive && !_tweens.Contains(tween))
        {
            _tweens.Add(tween);
        }

        return tween;
    }

    /// <summary>Kills every tween of a target; with <paramref name="complete"/> they complete first.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public void KillAll()
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            _tweens[i].Kill();
        }

        _tweens.Clear();
    }

    public void Step(float deltaTime, float unscaledDeltaTime)
    {
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            _tweens[i].Step(deltaTime, unscaledDeltaTime);
        }

        var write = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive)
            {
                _tweens[write++] = t;
            }
        }

        if (write < _tweens.Count)
        {
            _tweens.RemoveRange(write, _tweens.Count - write);
        }
    }
}
