using System.Runtime.ExceptionServices;
using GameHall.Engine.Routines;

namespace GameHall.Engine.Threading;

/// <summary>
/// Work a routine hands to a worker so the frame goes on (file writes that wait for the disk,
/// decoding); the routine yields it and resumes once it is done. The work must not touch the scene.
/// </summary>
public sealed class BackgroundWork : IAsyncOperation
{
    private readonly Task _task;

    private BackgroundWork(Action work)
    {
        _task = Task.Run(() => ThreadSafety.RunAsWorker(work));
        if (Runtime.HasCurrent)
        {
            Runtime.Current.Background.Add(_task);
        }
    }

    public bool IsDone => _task.IsCompleted;

    /// <summary>What the work threw, once done; null when it finished.</summary>
    public Exception? Error => _task.Exception?.InnerException;

    public static BackgroundWork Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return new BackgroundWork(work);
    }

    /// <summary>Rethrows on the caller's thread what the work threw, with its own stack.</summary>
    public void ThrowIfFailed()
    {
        if (Error is { } error)
        {
            ExceptionDispatchInfo.Capture(error).Throw();
        }
    }
}
