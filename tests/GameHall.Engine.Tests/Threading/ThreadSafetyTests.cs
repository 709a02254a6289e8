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
}
