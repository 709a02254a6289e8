namespace GameHall.Engine.Threading;

/// <summary>
/// The worker tasks a runtime's routines are waiting on. A host that runs frames faster than the
/// real clock (headless, <c>--fast</c>, tests) gives them a moment per frame, so a decode that takes
/// a tenth of a second of real time does not cost minutes of game time and trip game-time limits.
/// </summary>
public sealed class PendingWork
{
    private readonly List<Task> _tasks = [];

    public int Count
    {
        get
        {
            lock (_tasks)
            {
                _tasks.RemoveAll(t => t.IsCompleted);
                return _tasks.Count;
            }
        }
    }

    public void Add(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (_tasks)
        {
            _tasks.RemoveAll(t => t.IsCompleted);
            _tasks.Add(task);
        }
    }

    /// <summary>Waits until the pending work is done or the time is up; true when nothing is pending.</summary>
    public bool WaitAll(TimeSpan limit)
    {
        Task[] pending;
        lock (_tasks)
        {
            _tasks.RemoveAll(t => t.IsCompleted);
            pending = [.. _tasks];
        }

        if (pending.Length == 0)
        {
            return true;
        }

        try
        {
            return Task.WaitAll(pending, limit);
        }
        catch (AggregateException)
        {
            // A failed job is done; its routine rethrows the error on the main thread.
            return Count == 0;
        }
    }
}
