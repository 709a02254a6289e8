using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace GameHall.Engine.Threading;

/// <summary>
/// One-shot results handed to the main thread by other threads, run at the start of a frame in the
/// order they were posted. Every result posted is run exactly once: nothing is coalesced.
/// </summary>
[SuppressMessage("Naming", "CA1711", Justification = "It is a queue: first in, first run.")]
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Count => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before the drain began; work posted while draining waits a frame.</summary>
    public void Drain()
    {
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
