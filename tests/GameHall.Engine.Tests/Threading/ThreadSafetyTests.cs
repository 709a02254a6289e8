using System.Diagnostics;
using System.Reflection;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using GameHall.Engine.Threading;

namespace GameHall.Engine.Tests.Threading;

public sealed class ThreadSafetyTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();
    private readonly HeadlessHost _host = new();

    private static T OnThread<T>(Func<T> work, bool markWorker = false)
    {
        var result = default(T)!;
        var thread = new Thread(() =>
        {
            if (markWorker)
            {
                ThreadSafety.MarkWorkerThread();
            }

            result = work();
        });
        thread.Start();
        thread.Join();
        return result;
    }

    // The frames run on a thread of their own here, as in the app.
    private void StepOnOwnThread() => OnThread(() =>
    {
        _host.Step();
        return 0;
    });

    [Fact]
    public async Task Only_the_frame_thread_and_a_host_thread_between_frames_count_as_main()
    {
        var runtime = _host.Runtime;
        bool? duringFrame = null;
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.OnUpdate = () => duringFrame ??= OnThread(() => ThreadSafety.IsMainThread(runtime));

        StepOnOwnThread();

        Assert.False(duringFrame, "another thread while a frame runs");
        Assert.False(await Task.Run(() => ThreadSafety.IsMainThread(runtime)), "a pool thread (sockets, timers, tasks)");
        Assert.False(OnThread(() => ThreadSafety.IsMainThread(runtime), markWorker: true), "a marked worker");
        Assert.True(OnThread(() => ThreadSafety.IsMainThread(runtime)), "a host thread between frames");

        // A host whose loop runs on pool threads (a test that awaits) moves its main thread with it.
        await Task.Run(() => _host.Step());
        Assert.True(await Task.Run(() => ThreadSafety.IsMainThread(runtime)));
    }

    [Fact]
    public async Task Debug_builds_refuse_scene_work_from_a_pool_thread()
    {
        var debugEngine = typeof(Runtime).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false;
        StepOnOwnThread();

        var failure = await Task.Run(() => Record.Exception(() => new SceneObject("from a pool thread")));

        if (debugEngine)
        {
            Assert.IsType<InvalidOperationException>(failure);
            Assert.Contains("main thread", failure.Message, StringComparison.Ordinal);
        }
        else
        {
            Assert.Null(failure);
        }
    }

    /// <summary>Background work is a worker while it runs, reports what it threw, and gives its thread back unmarked.</summary>
    [Fact]
    public void BackgroundWorkIsAWorkerAndLeavesItsThreadAsItFoundIt()
    {
        var runtime = _host.Runtime;
        _host.Step();
        bool? whileWorking = null;
        var thread = -1;
        var work = BackgroundWork.Run(() =>
        {
            whileWorking = ThreadSafety.IsMainThread(runtime);
            thread = Environment.CurrentManagedThreadId;
        });
        Assert.True(_host.RunUntil(() => work.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Null(work.Error);
        Assert.False(whileWorking);

        var failing = BackgroundWork.Run(() => throw new InvalidDataException("broken"));
        Assert.True(_host.RunUntil(() => failing.IsDone, TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidDataException>(failing.Error);
        Assert.Throws<InvalidDataException>(failing.ThrowIfFailed);

        // The worker mark lasts as long as the work: a host thread between frames is main again after it.
        bool? inside = null;
        var after = OnThread(() =>
        {
            ThreadSafety.RunAsWorker(() => inside = ThreadSafety.IsMainThread(runtime));
            return ThreadSafety.IsMainThread(runtime);
        });
        Assert.False(inside);
        Assert.True(after);
        Assert.NotEqual(-1, thread);
    }
}
