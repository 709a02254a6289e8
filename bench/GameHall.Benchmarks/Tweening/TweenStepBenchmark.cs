using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Engine.Tweening;

namespace GameHall.Benchmarks.Tweening;

/// <summary>
/// 1,000 running tweens stepped for one frame: moves, scales and rotations on scene objects and
/// float tweens, half eased by name and half by a curve, looping for ever back and forth.
/// </summary>
[MemoryDiagnoser]
public class TweenStepBenchmark
{
    private Runtime _runtime = null!;
    private float _sink;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.8f, 1f, 1f), new Keyframe(1f, 1f));
        for (var i = 0; i < 1000; i++)
        {
            var obj = new SceneObject("T" + i);
            Tweener tween = (i % 4) switch
            {
                0 => Tweens.LocalMove(obj.Transform, new Vector3(100, 50, 0), 2f),
                1 => Tweens.Scale(obj.Transform, new Vector3(2, 2, 1), 1.5f),
                2 => Tweens.Rotate(obj.Transform, new Vector3(0, 0, 270), 3f),
                _ => Tweens.Value(() => _sink, v => _sink = v, 10f, 1f),
            };
            tween.SetLoops(-1, LoopType.Yoyo);
            if (i % 2 == 0)
            {
                tween.SetEase(curve);
            }
            else
            {
                tween.SetEase(Ease.InOutCubic);
            }
        }

        for (var i = 0; i < 3; i++)
        {
            _runtime.Tweens.Step(1f / 60f, 1f / 60f);
        }
    }

    [Benchmark]
    public int Step()
    {
        _runtime.Tweens.Step(1f / 60f, 1f / 60f);
        return _runtime.Tweens.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown();
}
