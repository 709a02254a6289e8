/*
 * Keeps suspended routines in two lists, one polled by ResumeWaiting and one emptied by
 * ResumeEndOfFrame. Start and both resume methods go through Advance, which runs a routine to its
 * next yield and files it by the value yielded. A routine leaves its list before it is advanced
 * and is filed again only if it has not ended. Runtime's frame calls ResumeWaiting after the
 * tweens and ResumeEndOfFrame after drawing.
 */
using System.Collections;
using GameHall.Engine.Scene;
using GameHall.Engine.Threading;

namespace GameHall.Engine.Routines;

/// <summary>Keeps the waiting routines and resumes them at their point of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _waiting = [];
    private readonly List<Routine> _endOfFrame = [];
    private readonly Runtime _runtime;
    /// <summary>
    /// Reused between passes and only ever grown, so a pass normally allocates nothing.
    /// </summary>
    private Routine[] _buffer = new Routine[16];

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _waiting.Count + _endOfFrame.Count;

    /// <summary>Starts a routine; its first step runs before this returns.</summary>
    public Routine Start(Component? owner, IEnumerator steps)
    {
        ThreadSafety.EnsureMainThread(_runtime, "Starting a routine");
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps) { Scheduler = this };
        // A routine that ends in its first step is returned already done and is never listed.
        Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        ThreadSafety.EnsureMainThread(_runtime, "Stopping routines");
        // Loops over a copy because Stop calls Forget, which edits the list.
        foreach (var r in _waiting.ToArray())
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }

        foreach (var r in _endOfFrame.ToArray())
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    internal void Forget(Routine routine)
    {
        _waiting.Remove(routine);
        _endOfFrame.Remove(routine);
    }

    /// <summary>The routine phase of the frame: resumes routines whose frame, time or operation has come.</summary>
    internal void ResumeWaiting()
    {
        var n = _waiting.Count;
        if (_buffer.Length < n)
        {
            _buffer = new Routine[Math.Max(n, _buffer.Length * 2)];
        }

        // The snapshot lets steps start, stop or refile routines freely; those added during this
        // pass wait for the next one.
        _waiting.CopyTo(_buffer);
        var clock = _runtime.Clock;
        for (var i = 0; i < n; i++)
        {
            var r = _buffer[i];
            // Clears the slot so the buffer does not keep a finished routine alive.
            _buffer[i] = null!;
            // An earlier routine in this pass may have stopped this one.
            if (r.IsDone || OwnerGone(r))
            {
                continue;
            }

            var ready = r.Wait switch
            {
                RoutineWait.Frame => true,
                RoutineWait.ScaledTime => clock.Time >= r.ResumeAt,
                RoutineWait.UnscaledTime => clock.UnscaledTime >= r.ResumeAt,
                RoutineWait.Operation => r.AwaitedOperation!.IsDone,
                _ => false,
            };

            if (ready)
            {
                _waiting.Remove(r);
                Advance(r);
            }
        }

        _waiting.RemoveAll(r => r.IsDone);
    }

    /// <summary>After rendering: resumes routines that waited for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        var batch = _endOfFrame.ToArray();
        // Cleared before advancing, so a routine that yields WaitForEndOfFrame again lands in the
        // next batch.
        _endOfFrame.Clear();
        foreach (var r in batch)
        {
            if (!r.IsDone && !OwnerGone(r))
            {
                Advance(r);
            }
        }
    }

    /// <summary>
    /// Also stops the routine when its owner is destroyed; a routine without an owner is never
    /// gone.
    /// </summary>
    private static bool OwnerGone(Routine r)
    {
        if (r.Owner is null || EngineObject.IsAlive(r.Owner))
        {
            return false;
        }

        r.Stop();
        return true;
    }

    private void Advance(Routine routine)
    {
        if (!routine.Step(out var yielded))
        {
            return;
        }

        switch (yielded)
        {
            case null:
            case WaitForFrame:
                routine.Wait = RoutineWait.Frame;
                break;
            case WaitForSeconds w:
                routine.Wait = w.Unscaled ? RoutineWait.UnscaledTime : RoutineWait.ScaledTime;
                // Counts from the clock at the yield: time 10 plus 0.5 seconds resumes in the
                // first pass at 10.5 or later.
                routine.ResumeAt = (w.Unscaled ? _runtime.Clock.UnscaledTime : _runtime.Clock.Time) + w.Seconds;
                break;
            case WaitForEndOfFrame:
                routine.Wait = RoutineWait.EndOfFrame;
                _endOfFrame.Add(routine);
                return;
            // Routine implements this interface, so waiting for another routine lands here too.
            // Even a finished operation waits for a ResumeWaiting pass.
            case IAsyncOperation op:
                routine.Wait = RoutineWait.Operation;
                routine.AwaitedOperation = op;
                break;
            default:
                // Anything else counts as "wait one frame".
                routine.Wait = RoutineWait.Frame;
                break;
        }

        _waiting.Add(routine);
    }
}
