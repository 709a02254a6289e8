using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Benchmarks.UI;

/// <summary>
/// One frame of an emitter keeping about 2,000 particles alive (4,000 a second, half a second
/// each, with gravity and size and colour over their life), simulated and drawn to the recording
/// backend with a clip material and per-renderer values.
/// </summary>
[MemoryDiagnoser]
public class ParticleEmitterBenchmark
{
    private Runtime _runtime = null!;
    private RecordingBackend _backend = null!;
    private ParticleEmitter _emitter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        _backend = new RecordingBackend();
        var eye = new SceneObject("Camera");
        eye.Transform.LocalPosition = new Vector3(640, 360, -10);
        eye.AddComponent<Camera>().OrthographicSize = 360;
        var obj = new SceneObject("Sparks");
        obj.Transform.LocalPosition = new Vector3(640, 200, 0);
        _emitter = new ParticleEmitter
        {
            Sprite = Sprite.FromTexture("dot", new Texture2D(8, 8, new byte[256])),
            Rate = 4000,
            Lifetime = 0.5f,
            Speed = 300,
            SpreadDegrees = 90,
            Gravity = new Vector2(0, -400),
            StartSize = 12,
            EndSize = 2,
            StartColor = new Rgba(255, 220, 80),
            EndColor = new Rgba(255, 60, 0, 0),
            MaxParticles = 2500,
            SharedMaterial = new Material(new Shader("Effects/UIParticleClip")),
        };
        obj.Attach(_emitter);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_pos_left", 0.3f);
        _emitter.SetPropertyBlock(block);
        for (var i = 0; i < 60; i++)
        {
            _runtime.Frame(1f / 60f, null, _backend);
        }
    }

    [Benchmark]
    public int Frame()
    {
        _runtime.Frame(1f / 60f, null, _backend);
        return _emitter.ParticleCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown();
}
