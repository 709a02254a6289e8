using System.Diagnostics;
using GameHall.Engine.Rendering;

namespace GameHall.Engine.Hosting;

/// <summary>
/// A host without a window. The caller drives the clock: <see cref="RunFrames"/> and
/// <see cref="RunUntil"/> step the frame loop with a fixed frame time, so runs are deterministic.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(Runtime? runtime = null)
    {
        Runtime = (runtime ?? new Runtime()).MakeCurrent();
    }

    public Runtime Runtime { get; }

    public HeadlessInput Input { get; } = new();

    public RecordingBackend Renderer { get; } = new();

    /// <summary>When set, every frame's times are recorded into it.</summary>
    public FrameTimeLog? FrameLog { get; init; }

    /// <summary>Real time a frame gives pending worker jobs before it runs (frames here outrun the real clock).</summary>
    public TimeSpan WorkerAllowance { get; init; } = TimeSpan.FromMilliseconds(10);

    public void Step(float frameTime = DefaultFrameTime)
    {
        Runtime.Background.WaitAll(WorkerAllowance);
        if (FrameLog is null)
        {
            Runtime.Frame(frameTime, Input, Renderer);
            return;
        }

        var start = Stopwatch.GetTimestamp();
        Runtime.Frame(frameTime, Input, Renderer);
        FrameLog.Record(start, Stopwatch.GetTimestamp());
    }

    /// <summary>Runs n frames, stopping early when the app asked to quit.</summary>
    public void RunFrames(int n, float frameTime = DefaultFrameTime)
    {
        for (var i = 0; i < n && !Runtime.QuitRequested; i++)
        {
            Step(frameTime);
        }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false when the frame limit came first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float frameTime = DefaultFrameTime)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (Runtime.QuitRequested)
            {
                return false;
            }

            Step(frameTime);
        }

        return condition();
    }

    /// <summary>
    /// Runs fixed-time frames until the condition holds, for work that finishes on other threads
    /// (disk, network): bounded by real time instead of a frame count. False when the limit came first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realTimeLimit, float frameTime = DefaultFrameTime)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (Runtime.QuitRequested || clock.Elapsed > realTimeLimit)
            {
                return condition();
            }

            Step(frameTime);

            // Let the worker threads in between frames; the frame clock itself does not depend on it.
            Thread.Yield();
        }

        return true;
    }

    /// <summary>
    /// Runs on the real clock at the target frame rate (60 when unset; the idle rate while nothing animates) until the stop condition holds
    /// or the app quits; with <paramref name="fast"/>, fixed frame times as fast as the machine goes.
    /// </summary>
    public void RunRealTime(Func<bool> stop, bool fast)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!stop() && !Runtime.QuitRequested)
        {
            if (fast)
            {
                Step(DefaultFrameTime);
                continue;
            }

            var now = clock.Elapsed;
            Step((float)(now - last).TotalSeconds);
            last = now;
            var rate = Runtime.Pacer.FrameRate(Runtime.TargetFrameRate > 0 ? Runtime.TargetFrameRate : 60);
            var next = now + TimeSpan.FromSeconds(1.0 / rate);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }
    }

    public void SetFocus(bool hasFocus) => Runtime.SetFocus(hasFocus);

    /// <summary>Quit notifications and destruction of the scene, as when a window closes.</summary>
    public void Shutdown() => Runtime.Shutdown();
}
