using System.Collections;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Routines;

/// <summary>
/// A step-wise routine: an iterator resumed by the frame loop. Yielding another iterator runs it
/// as a nested routine; yielding a <see cref="Routine"/> waits for it to finish.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component? owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Component? Owner { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal RoutineWait Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal IAsyncOperation? AwaitedOperation { get; set; }

    internal RoutineScheduler? Scheduler { get; set; }

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _stack.Clear();
        Scheduler?.Forget(this);
    }

    /// <summary>Runs steps until the routine yields something to wait for; returns false when it ended.</summary>
    internal bool Step(out object? yielded)
    {
        yielded = null;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Logging.EngineLog.Error($"Routine of {Owner?.ToString() ?? "(no owner)"} failed: {ex}");
                IsDone = true;
                _stack.Clear();
                return false;
            }

            // The step itself may have stopped this routine (a callback that stops its own download).
            if (IsDone)
            {
                return false;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            yielded = top.Current;
            return true;
        }

        IsDone = true;
        return false;
    }
}
