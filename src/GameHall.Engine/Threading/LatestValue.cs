namespace GameHall.Engine.Threading;

/// <summary>
/// A coalescing cell for progress: a worker publishes as often as it likes, the main thread reads
/// the newest value once per frame. Intermediate values may be skipped by design; use
/// <see cref="MainThreadQueue"/> for results that must each arrive.
/// </summary>
public sealed class LatestValue<T>
{
    private readonly Lock _gate = new();
    private T _value;
    private long _version;
    private long _seen;

    public LatestValue(T initial) => _value = initial;

    /// <summary>Any thread: replaces the value.</summary>
    public void Publish(T value)
    {
        lock (_gate)
        {
            _value = value;
            _version++;
        }
    }

    /// <summary>The newest value, whether or not it was read before.</summary>
    public T Value
    {
        get
        {
            lock (_gate)
            {
                return _value;
            }
        }
    }

    /// <summary>Main thread: the newest value when it changed since the last take.</summary>
    public bool TryTake(out T value)
    {
        lock (_gate)
        {
            value = _value;
            if (_version == _seen)
            {
                return false;
            }

            _seen = _version;
            return true;
        }
    }
}
