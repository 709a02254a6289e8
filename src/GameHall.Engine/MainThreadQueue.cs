using System.Collections.Concurrent;

namespace GameHall.Engine;

/// <summary>Work handed to the main thread by other threads, run at the start of a frame.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public void Drain()
    {
        // Only what was queued before the drain began runs now; the rest waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Logging.EngineLog.Error("Main-thread work failed: " + ex);
            }
        }
    }
}
