using System.Collections;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using GameHall.Engine.Threading;
using Xunit;

namespace GameHall.Engine.Tests.Hosting;

/// <summary>
/// Headless frames outrun the real clock; a routine waiting on a worker job must not see minutes of
/// game time pass while the job takes a moment of real time, or game-time limits trip in tests and
/// fast runs. Each headless frame gives pending jobs an allowance of real time first.
/// </summary>
public sealed class HeadlessWorkerAllowanceTests
{
    private readonly EngineContext _context = EngineContext.BeginNew();

    private sealed class Waiter : Component
    {
        public double ResumedAt { get; private set; } = -1;

        public BackgroundWork? Job { get; private set; }

        public void Begin(Action work) => StartRoutine(Wait(work));

        private IEnumerator Wait(Action work)
        {
            Job = BackgroundWork.Run(work);
            yield return Job;
            ResumedAt = Time.TimeSinceLevelLoad;
        }
    }

    [Theory]
    [InlineData(10_000, true)]
    [InlineData(0, false)]
    public void AFrameLetsPendingWorkerJobsFinishWithinItsAllowance(int allowanceMs, bool doneAfterOneFrame)
    {
        var host = new HeadlessHost { WorkerAllowance = TimeSpan.FromMilliseconds(allowanceMs) };
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        using var release = new ManualResetEventSlim(doneAfterOneFrame);
        host.Step();
        // A job that holds its thread for a while, as a decode of a large picture does.
        waiter.Begin(() =>
        {
            release.Wait(TimeSpan.FromSeconds(30));
            Thread.SpinWait(20_000_000);
        });

        host.Step();

        Assert.Equal(doneAfterOneFrame, waiter.Job!.IsDone);
        release.Set();
        Assert.True(host.RunUntil(() => waiter.ResumedAt >= 0, TimeSpan.FromSeconds(30)));
        if (doneAfterOneFrame)
        {
            // Resumed within a frame or two of game time, however long the job took in real time.
            Assert.True(waiter.ResumedAt < 0.1, "resumed at " + waiter.ResumedAt + " s of game time");
        }
    }
}
