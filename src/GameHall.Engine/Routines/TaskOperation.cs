namespace GameHall.Engine.Routines;

/// <summary>Work run on the thread pool that a routine can wait on; read the result on the main thread once done.</summary>
public sealed class TaskOperation<T> : IAsyncOperation
{
    private readonly Task<T> _task;

    public TaskOperation(Func<T> work) => _task = Task.Run(work);

    public bool IsDone => _task.IsCompleted;

    /// <summary>The result, or the default when the work failed.</summary>
    public T? Result => _task.IsCompletedSuccessfully ? _task.Result : default;

    /// <summary>Why the work failed, or null.</summary>
    public string? Error => _task.Exception?.InnerException?.Message;
}
