using System.Collections;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>
/// The update of one game: its continuation, its packaged and server version records, its stage,
/// its download and unpack jobs, and the one step-wise routine that drives them (version fetch with
/// base rotation, packaged install, download, unpack, stamp, completion, continuation). Games never
/// share any of this, so two games updated at once each finish their own chain.
/// </summary>
/// <remarks>
/// The routine waits on two kinds of things: engine waits (requests, timers), resumed by the
/// frame loop through a small routine of the owner, and job outcomes, resumed at once when the
/// outcome is handed in, so a job's end continues in the same call as it would with a callback.
/// A new routine replaces the running one; the replaced one never resumes.
/// </remarks>
public sealed class GameUpdateSession
{
    // Yielded by a routine that waits for the outcome of the job it expects.
    private static readonly object OutcomeWait = new();

    private readonly Component _owner;
    private readonly Stack<IEnumerator> _steps = new();
    private int _generation;
    private object? _expected;
    private bool _outcomeReady;
    private bool _suspended;

    internal GameUpdateSession(int gameID, Component owner)
    {
        GameID = gameID;
        _owner = owner;
    }

    public int GameID { get; }

    public GameUpdateStage Stage { get; internal set; } = GameUpdateStage.Idle;

    /// <summary>Continuation of the current chain step; called when a check or an install ends well.</summary>
    public Action? CallBack { get; set; }

    /// <summary>Final continuation of the scripts' single-game chain.</summary>
    public Action? SingleGameCallBack { get; set; }

    /// <summary>The game's last decoded server version file.</summary>
    public ResVersionInfo? ServerVersionInfo { get; set; }

    /// <summary>The game's packaged version file, when it was read.</summary>
    public ResVersionInfo? LocalVersionInfo { get; set; }

    /// <summary>Index of the server base this session asks, within the configured list.</summary>
    public int CurrentIndex_ResDownload { get; set; }

    /// <summary>The last download job handed to the queue (or prepared for the scripts).</summary>
    public DownloadResInfo? DownloadJob { get; internal set; }

    /// <summary>The last unpack job handed to the extraction worker.</summary>
    public ExtractResInfo? ExtractJob { get; internal set; }

    /// <summary>The current pack job copies the packaged packs rather than the server's.</summary>
    public bool IsPackagedJob { get; internal set; }

    /// <summary>The outcome of the last job the routine waited for.</summary>
    public AppUpdateState LastOutcome { get; private set; }

    /// <summary>A routine is running or waiting.</summary>
    public bool IsRunning => _steps.Count > 0;

    /// <summary>Starts a routine, replacing the running one; its first steps run before this returns.</summary>
    internal void Run(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        _generation++;
        _steps.Clear();
        _expected = null;
        _outcomeReady = false;
        _suspended = false;
        _steps.Push(steps);
        Step(_generation);
    }

    /// <summary>Ends the running routine without resuming it again.</summary>
    internal void Stop(GameUpdateStage stage)
    {
        _generation++;
        _steps.Clear();
        _expected = null;
        _suspended = false;
        Stage = stage;
    }

    /// <summary>Names the job whose outcome the routine waits for next; call before handing the job over, as it may end at once.</summary>
    internal void Expect(object job)
    {
        _expected = job;
        _outcomeReady = false;
    }

    /// <summary>Yield this after <see cref="Expect"/>: the routine goes on when the outcome is handed in.</summary>
    internal static object AwaitOutcome() => OutcomeWait;

    /// <summary>Hands in a job's outcome; false when the running routine does not wait for that job.</summary>
    internal bool Deliver(object job, AppUpdateState outcome)
    {
        if (_expected is null || !ReferenceEquals(_expected, job))
        {
            return false;
        }

        _expected = null;
        LastOutcome = outcome;
        if (_suspended)
        {
            _suspended = false;
            Step(_generation);
        }
        else
        {
            // Handed in while the routine is still handing the job over: it goes on at its wait.
            _outcomeReady = true;
        }

        return true;
    }

    private void Step(int generation)
    {
        while (generation == _generation && _steps.Count > 0)
        {
            var top = _steps.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Debuger.LogError("--- update session failed, gameID: " + GameID + " " + ex);
                if (generation == _generation)
                {
                    Stop(GameUpdateStage.Failed);
                }

                return;
            }

            // A continuation called inside the step may have started a new routine.
            if (generation != _generation)
            {
                return;
            }

            if (!moved)
            {
                _steps.Pop();
                continue;
            }

            var current = top.Current;
            if (current is IEnumerator nested)
            {
                _steps.Push(nested);
                continue;
            }

            if (ReferenceEquals(current, OutcomeWait))
            {
                if (_outcomeReady)
                {
                    _outcomeReady = false;
                    continue;
                }

                _suspended = true;
                return;
            }

            _owner.StartRoutine(WaitThenStep(current, generation));
            return;
        }
    }

    private IEnumerator WaitThenStep(object? wait, int generation)
    {
        yield return wait;
        Step(generation);
    }
}
