using System.Diagnostics;
using System.Globalization;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.App;

/// <summary>
/// Measures game 101 in the window (--fish-bench S): frames run unpaced, and after a warm-up the
/// time between frames and the bytes the main thread allocates per frame are recorded for S seconds,
/// with the fish, bullets and particles on screen; one summary line is logged and the app quits.
/// </summary>
internal sealed class FishBench : Component
{
    private readonly List<double> _frameMs = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _allocAtStart;
    private long _lastTicks;
    private double _fishSum;
    private double _bulletSum;
    private double _particleSum;
    private bool _done;

    /// <summary>Seconds before the measurement starts: the room fills up and the caches warm.</summary>
    public const double Warmup = 10;

    public double WarmupSeconds { get; set; } = Warmup;

    public double MeasureSeconds { get; set; } = 60;

    protected override void Start() => Application.TargetFrameRate = 10_000;

    protected override void Update()
    {
        var now = _clock.ElapsedTicks;
        var frameMs = (now - _lastTicks) * 1000.0 / Stopwatch.Frequency;
        _lastTicks = now;
        var seconds = _clock.Elapsed.TotalSeconds;
        if (_done || seconds < WarmupSeconds)
        {
            _allocAtStart = GC.GetAllocatedBytesForCurrentThread();
            return;
        }

        _frameMs.Add(frameMs);
        _fishSum += Live(SceneObject.Find("FishScene/Pond/Fish"));
        _bulletSum += Live(SceneObject.Find("FishScene/Pond/Bullets"));
        _particleSum += SceneObject.Find("FishScene/Pond/Sparks")?.GetComponent<ParticleEmitter>()?.ParticleCount ?? 0;
        if (seconds < WarmupSeconds + MeasureSeconds)
        {
            return;
        }

        _done = true;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocAtStart;
        var n = _frameMs.Count;
        var sorted = _frameMs.Order().ToArray();
        string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        EngineLog.Info("FishBench: " + n + " frames in " + MeasureSeconds + " s; frame ms p50 " + F(sorted[n / 2]) + ", p99 " + F(sorted[(int)(n * 0.99)])
            + ", max " + F(sorted[^1]) + "; C# bytes allocated per frame " + (allocated / n) + "; on screen on average: fish " + F(_fishSum / n)
            + ", bullets " + F(_bulletSum / n) + ", particles " + F(_particleSum / n) + "; GC collections gen0 " + GC.CollectionCount(0) + ", gen1 " + GC.CollectionCount(1) + ", gen2 " + GC.CollectionCount(2));
        Application.Quit();
    }

    private static int Live(SceneObject? parent)
    {
        if (parent is null)
        {
            return 0;
        }

        var count = 0;
        foreach (var child in parent.Children)
        {
            if (!child.IsDestroyed && child.ActiveSelf)
            {
                count++;
            }
        }

        return count;
    }
}
