using BenchmarkDotNet.Attributes;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;

namespace GameHall.Benchmarks.Core;

/// <summary>One frame of the loop with 1,000 components that do nothing.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    /// <summary>Idle: no per-frame hooks at all; EmptyUpdate: every component overrides Update with nothing.</summary>
    [Params("Idle", "EmptyUpdate")]
    public string Kind { get; set; } = "Idle";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < 1000; i++)
        {
            var obj = new SceneObject("Object" + i);
            if (Kind == "Idle")
            {
                obj.AddComponent<Idle>();
            }
            else
            {
                obj.AddComponent<EmptyUpdate>();
            }
        }

        _host.RunFrames(2);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    public sealed class Idle : Component
    {
    }

    public sealed class EmptyUpdate : Component
    {
        protected override void Update()
        {
        }
    }
}
