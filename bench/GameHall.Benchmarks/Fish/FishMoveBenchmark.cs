using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Shell.Fish;

namespace GameHall.Benchmarks.Fish;

/// <summary>
/// One frame of 2,000 fish swimming along ten long traces (65,535 points, 50 ms apart, so no fish
/// reaches its end during a run): the fish mover's per-frame step inside the engine's frame.
/// </summary>
[MemoryDiagnoser]
public class FishMoveBenchmark
{
    private const int FishCount = 2000;
    private const int Traces = 10;

    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        var store = new SceneObject("FishTraceManager").AddComponent<FishTraceManager>();
        for (var id = 1; id <= Traces; id++)
        {
            var points = new List<TracePoint>(ushort.MaxValue);
            for (var i = 0; i < ushort.MaxValue; i++)
            {
                var t = i * 0.05f;
                points.Add(new TracePoint
                {
                    pos = new Vector3((t * 40f % 1600f) - 800f, MathF.Sin((t * 0.7f) + id) * 300f, 0f),
                    oriented = new Vector3(TracePoint.NoTarget, TracePoint.NoTarget, 0f),
                });
            }

            store.tracePointMap[id] = points;
            store.headerMap[id] = new TraceHeader { traceId = id, pointCount = points.Count, timeInterval = 0.05f };
        }

        _runtime.Frame(1f / 60f, null, null);
        for (var f = 0; f < FishCount; f++)
        {
            var fish = new SceneObject("fish" + f).AddComponent<FishBehaviour>();
            fish.TraceStore = store;
            fish.FishBeginMove(1 + (f % Traces), f * 7 % 1000);
        }

        // Start every component and let the first segments begin before measuring.
        for (var i = 0; i < 10; i++)
        {
            _runtime.Frame(1f / 60f, null, null);
        }
    }

    [Benchmark]
    public void Frame() => _runtime.Frame(1f / 60f, null, null);
}
