using System.Diagnostics;

namespace GameHall.Engine.Threading;

/// <summary>
/// Debug-build checks that the scene, the routines and the dispatcher are used on the main thread
/// (the thread that runs the runtime's frames). Release builds compile the calls away.
/// </summary>
/// <remarks>
/// A call is off the main thread when a frame is running on another thread, when it comes from a
/// thread marked as a worker, or when it comes from a pool thread (socket completions, timers,
/// tasks) while the frames run on a thread of their own. A host may move its loop to another
/// thread between frames (a test that awaits); the next frame takes that thread as the main one.
/// </remarks>
public static class ThreadSafety
{
    [ThreadStatic]
    private static bool t_isWorker;

    /// <summary>Marks the calling thread as a worker: it never counts as the main thread.</summary>
    public static void MarkWorkerThread() => t_isWorker = true;

    /// <summary>Runs work as a worker's, then gives the thread back as it was (for work on pool threads).</summary>
    public static void RunAsWorker(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var was = t_isWorker;
        t_isWorker = true;
        try
        {
            work();
        }
        finally
        {
            t_isWorker = was;
        }
    }

    /// <summary>True when the calling thread may touch the runtime's scene.</summary>
    public static bool IsMainThread(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);

        // A worker first: thread IDs are reused, so a worker may carry the ID of a main thread that has ended.
        if (t_isWorker)
        {
            return false;
        }

        if (Environment.CurrentManagedThreadId == runtime.MainThreadId)
        {
            return true;
        }

        if (runtime.IsInFrame)
        {
            return false;
        }

        return !Thread.CurrentThread.IsThreadPoolThread || runtime.MainThreadIsPoolThread;
    }

    /// <summary>Debug builds: throws when <paramref name="what"/> is used off the current runtime's main thread.</summary>
    [Conditional("DEBUG")]
    public static void EnsureMainThread(string what)
    {
        if (EngineContext.Current.Runtime is { } runtime)
        {
            EnsureMainThread(runtime, what);
        }
    }

    [Conditional("DEBUG")]
    public static void EnsureMainThread(Runtime runtime, string what)
    {
        if (!IsMainThread(runtime))
        {
            throw new InvalidOperationException(what + " was used on thread " + Environment.CurrentManagedThreadId
                + " (\"" + Thread.CurrentThread.Name + "\"); it belongs to the main thread " + runtime.MainThreadId + ".");
        }
    }
}
