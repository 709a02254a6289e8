/*
 * Checks when a routine resumes after the different things it can yield, and how it ends: by
 * finishing, by Stop, with its owner or by throwing. The constructor attaches a Probe to own the
 * routines and steps the host once, so test bodies begin at frame 1. Routine bodies write to the
 * shared _log while the tests drive frames by hand, so the expected lists pin down both the order
 * and the frame of a resume.
 */
using System.Collections;
using GameHall.Engine.Hosting;
using GameHall.Engine.Routines;
using GameHall.Engine.Scene;
using Xunit;

namespace GameHall.Engine.Tests.Routines;

public sealed class RoutineTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>
    /// Must stay below _context: field initializers run in textual order, so the host is built
    /// after the new context has begun.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];
    private readonly Probe _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("Owner").AddComponent<Probe>();
        _host.Step();
    }

    private sealed class Flag : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    private IEnumerator Waits(Flag flag)
    {
        _log.Add("start@" + Time.FrameCount);
        yield return null;
        _log.Add("frame@" + Time.FrameCount);
        // With frames of 0.05 s, one frame gives 0.05 and two give 0.10, so this wait, begun in
        // frame 2, ends in frame 4.
        yield return new WaitForSeconds(0.09f);
        _log.Add("seconds@" + Time.FrameCount);
        yield return Nested();
        _log.Add("after-nested@" + Time.FrameCount);
        yield return flag;
        _log.Add("op@" + Time.FrameCount);
        yield return WaitForEndOfFrame.Instance;
        _log.Add("eof@" + Time.FrameCount);
    }

    private IEnumerator Nested()
    {
        _log.Add("nested@" + Time.FrameCount);
        yield return null;
        _log.Add("nested-end@" + Time.FrameCount);
    }

    [Fact]
    public void EachWaitObjectResumesAtItsPointInTime()
    {
        var flag = new Flag();
        var routine = _owner.StartRoutine(Waits(flag));
        Assert.Equal(["start@1"], _log);

        _host.RunFrames(3, 0.05f); // frames 2..4: one frame, then 0.09 s of time
        _host.RunFrames(3, 0.05f);
        // Frames 8 to 12 pass with the flag still unset, so the routine stays parked on it since
        // frame 5.
        _host.RunFrames(5, 0.05f);
        Assert.False(routine.IsDone);
        flag.IsDone = true;
        _host.Step(0.05f);

        Assert.True(routine.IsDone);
        Assert.Equal(["start@1", "frame@2", "seconds@4", "nested@4", "nested-end@5", "after-nested@5", "op@13", "eof@13"], _log);
    }

    [Fact]
    public void WaitingOnAnotherRoutineResumesWhenItEnds()
    {
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.05f);
            _log.Add("inner");
        }

        IEnumerator Outer()
        {
            yield return _owner.StartRoutine(Inner());
            _log.Add("outer");
        }

        _owner.StartRoutine(Outer());
        _host.RunFrames(10, 0.02f);
        Assert.Equal(["inner", "outer"], _log);
    }

    [Fact]
    public void RoutinesStopWithTheirOwnerAndOnRequest()
    {
        IEnumerator Forever(string tag)
        {
            while (true)
            {
                _log.Add(tag);
                yield return null;
            }
        }

        var stopped = _owner.StartRoutine(Forever("s"));
        _owner.StartRoutine(Forever("o"));
        stopped.Stop();
        _host.Step();
        // Destruction waits for the end of the next Step, so "o" is logged three times: at its
        // start, in the Step above and in the Step below.
        EngineObject.Destroy(_owner.SceneObject);
        _host.Step();
        _host.RunFrames(3);

        Assert.Equal(["s", "o", "o", "o"], _log);
        Assert.Equal(0, _host.Runtime.Routines.Count);
    }

    [Fact]
    public void AFailingRoutineEndsAndIsLogged()
    {
        IEnumerator Fails()
        {
            // Yielding first makes the throw happen inside a host frame instead of inside the
            // StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        var lines = new List<string>();
        void Capture(Logging.LogLevel level, string text) => lines.Add(text);
        Logging.EngineLog.MessageLogged += Capture;
        try
        {
            var r = _owner.StartRoutine(Fails());
            _host.RunFrames(2);
            Assert.True(r.IsDone);
            Assert.Contains(lines, l => l.Contains("routine broke", StringComparison.Ordinal));
        }
        finally
        {
            Logging.EngineLog.MessageLogged -= Capture;
        }
    }
}
