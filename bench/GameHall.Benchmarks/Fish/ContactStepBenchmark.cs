using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Benchmarks.Fish;

/// <summary>
/// One physics step of a fish scene: 2,000 circle colliders of fish moving (radius 10 to 30) and 200
/// bullet triggers (radius 6) in a 1,600 x 1,000 field, fish not colliding with fish nor bullets with
/// bullets; the bullets' trigger callbacks count the contacts. The grid broad phase against testing
/// every pair, in the same run.
/// </summary>
[MemoryDiagnoser]
public class ContactStepBenchmark
{
    private const float Width = 1600f;
    private const float Height = 1000f;
    private const int FishLayer = 8;
    private const int BulletLayer = 9;

    private Runtime _runtime = null!;
    private Transform[] _moving = [];

    [Params(BroadPhaseMode.Grid, BroadPhaseMode.BruteForce)]
    public BroadPhaseMode BroadPhase { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        var physics = _runtime.Physics;
        physics.BroadPhase = BroadPhase;
        physics.IgnoreLayerCollision(FishLayer, FishLayer);
        physics.IgnoreLayerCollision(BulletLayer, BulletLayer);
        var random = new Random(14);
        var moving = new List<Transform>();
        for (var i = 0; i < 2200; i++)
        {
            var bullet = i >= 2000;
            var obj = new SceneObject(bullet ? "bullet" : "fish") { Layer = bullet ? BulletLayer : FishLayer };
            obj.Transform.LocalPosition = new Vector3((float)random.NextDouble() * Width, (float)random.NextDouble() * Height, 0f);
            var circle = obj.AddComponent<CircleCollider2D>();
            circle.Radius = bullet ? 6f : 10f + ((float)random.NextDouble() * 20f);
            circle.IsTrigger = bullet;
            var body = obj.AddComponent<KinematicBody>();
            var speed = bullet ? 600f : 40f + ((float)random.NextDouble() * 80f);
            var angle = (float)random.NextDouble() * MathF.Tau;
            body.Velocity = new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 0f);
            if (bullet)
            {
                obj.AddComponent<HitCounter>();
            }

            moving.Add(obj.Transform);
        }

        _moving = [.. moving];

        // Warm the pools: contacts begin and end as the field moves.
        for (var i = 0; i < 200; i++)
        {
            Step();
        }
    }

    [Benchmark]
    public int Step()
    {
        _runtime.Physics.Step(0.02f);

        // Objects that leave the field come back on the other side.
        foreach (var t in _moving)
        {
            var p = t.LocalPosition;
            if (p.X < 0f || p.X > Width || p.Y < 0f || p.Y > Height)
            {
                t.LocalPosition = new Vector3((p.X + Width) % Width, (p.Y + Height) % Height, 0f);
            }
        }

        return _runtime.Physics.ContactCount;
    }

    private sealed class HitCounter : Component, ITriggerListener2D
    {
        public int Hits { get; private set; }

        public void OnTriggerEnter2D(Collider2D other) => Hits++;

        public void OnTriggerStay2D(Collider2D other) => Hits++;

        public void OnTriggerExit2D(Collider2D other)
        {
        }
    }
}
