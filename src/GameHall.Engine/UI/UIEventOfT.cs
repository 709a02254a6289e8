/*
 * Keeps listeners in the order added and calls them with a value from a cached array, which each
 * change to the list discards and the next Invoke rebuilds.
 */
namespace GameHall.Engine.UI;

/// <summary>A list of callbacks with one argument (a slider's value, a scroll view's position).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    private Action<T>[]? _snapshot;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        _listeners.Remove(listener);
        _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        // Looping over the array lets a callback add or remove listeners meanwhile; such changes
        // take effect from the next Invoke.
        foreach (var l in _snapshot ??= [.. _listeners])
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                Logging.EngineLog.Error("UI callback failed: " + ex);
            }
        }
    }
}
