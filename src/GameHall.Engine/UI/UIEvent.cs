namespace GameHall.Engine.UI;

/// <summary>A list of callbacks without arguments (a button's click); a failing callback is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    private Action[]? _snapshot;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        _listeners.Remove(listener);
        _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke()
    {
        foreach (var l in _snapshot ??= [.. _listeners])
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                Logging.EngineLog.Error("UI callback failed: " + ex);
            }
        }
    }
}
