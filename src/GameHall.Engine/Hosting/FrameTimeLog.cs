using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace GameHall.Engine.Hosting;

/// <summary>
/// Per-frame times of a host's run for measurements: the time from one frame's start to the next
/// and the main thread's work within the frame (update, drawing, the buffer swap). Bounded, so a
/// long run keeps its first frames and stops recording.
/// </summary>
public sealed class FrameTimeLog
{
    public const int MaxFrames = 1_000_000;

    private readonly List<(float Interval, float Work, float Jit, float Gc, long Start)> _frames = [];
    private readonly long _anchorTicks = Stopwatch.GetTimestamp();
    private readonly DateTime _anchorTime = DateTime.Now;
    private long _lastStart;
    private TimeSpan _lastJit = JitInfo.GetCompilationTime(currentThread: true);
    private TimeSpan _lastGc = GC.GetTotalPauseDuration();

    public int Count => _frames.Count;

    /// <summary>Records one frame that started at <paramref name="start"/> and ended at <paramref name="end"/> (timestamps).</summary>
    public void Record(long start, long end)
    {
        if (_frames.Count >= MaxFrames)
        {
            return;
        }

        var interval = _lastStart == 0 ? 0f : Milliseconds(start - _lastStart);
        _lastStart = start;
        var jit = JitInfo.GetCompilationTime(currentThread: true);
        var gc = GC.GetTotalPauseDuration();
        _frames.Add((interval, Milliseconds(end - start), (float)(jit - _lastJit).TotalMilliseconds, (float)(gc - _lastGc).TotalMilliseconds, start));
        _lastJit = jit;
        _lastGc = gc;
    }

    /// <summary>Writes "frame,interval_ms,work_ms,jit_ms,gc_ms,at" lines ("at": the frame's start as the log's time of day).</summary>
    public void Write(string path)
    {
        using var writer = new StreamWriter(path);
        writer.WriteLine("frame,interval_ms,work_ms,jit_ms,gc_ms,at");
        for (var i = 0; i < _frames.Count; i++)
        {
            var (interval, work, jit, gc, start) = _frames[i];
            var at = _anchorTime.AddMilliseconds(Milliseconds(start - _anchorTicks));
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i + 1},{interval:0.###},{work:0.###},{jit:0.###},{gc:0.###},{at:HH:mm:ss.fff}"));
        }
    }

    private static float Milliseconds(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
