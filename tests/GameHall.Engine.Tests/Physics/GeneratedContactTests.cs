/*
 * Tests the collision code with random input by comparing two ways to the same answer. The grid
 * broad phase is held against brute force, first on bare boxes and then through the whole physics
 * world. The 2D and 3D casts are held against the overlap test: Touches puts a probe at points
 * along the path and asks whether the shapes meet there. The world and cast tests reuse one host
 * for all samples, so each sample replaces the scene first, and sampling stays on a single thread.
 */
using System.Numerics;
using CsCheck;
using GameHall.Engine;
using GameHall.Engine.Hosting;
using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.Physics;

public sealed class GeneratedContactTests : IDisposable
{
    // Each test runs on an engine context of its own, so the collections can run in parallel.
    private readonly EngineContext _context = EngineContext.BeginNew();

    private const int Cases = 300;

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Shutdown();

    private static readonly Gen<float> Coordinate = Gen.Float[-60f, 60f];

    /// <summary>
    /// Weighted 40 to 3 to 3: mostly small boxes, now and then one far larger than the rest or one
    /// with no extent at all on an axis.
    /// </summary>
    private static readonly Gen<float> Extent = Gen.Frequency((40, Gen.Float[0f, 6f]), (3, Gen.Float[30f, 300f]), (3, Gen.Const(0f)));

    private static readonly Gen<(Vector3 Min, Vector3 Max, bool Valid)> Box =
        Gen.Select(Coordinate, Coordinate, Coordinate, Extent, Extent, Extent, Gen.Int[0, 19], (x, y, z, w, h, d, tag) =>
        {
            // Tag 0 is a shape that cannot be tested, tags 1 to 9 are flat (2D) boxes.
            var min = new Vector3(x, y, tag <= 9 ? 0f : z);
            // Flat boxes have z = 0 and no depth, so they all share one plane.
            var max = min + new Vector3(w, h, tag <= 9 ? 0f : d);
            // One tag in twenty gives an invalid box, whose minimum is NaN as well; neither search
            // may trip over it or pair it differently.
            return tag == 0 ? (new Vector3(float.NaN), max, false) : (min, max, true);
        });

    [Fact]
    public void The_grid_finds_exactly_the_pairs_brute_force_finds_each_once()
    {
        // The grid and the buffers serve all samples, so they also show that one search leaves
        // nothing behind for the next. This is why sampling must use one thread and clear both
        // buffers.
        var grid = new GridBroadPhase();
        var found = new PairBuffer();
        var expected = new PairBuffer();

        // Per box: a layer 0 to 3 and whether it moves; per case: which of the four layers meet (symmetric), or no filter.
        var boxes = Gen.Select(Box, Gen.Int[0, 3], Gen.Bool, (b, layer, moving) => (b.Min, b.Max, b.Valid, Layer: layer, Moving: moving));
        // Between 0 and 160 boxes, a cell size that is 0 in three of five draws, and a filter
        // number: -1 for no filter, otherwise ten bits, one per pair of layers.
        Gen.Select(boxes.Array[0, 160], Gen.Frequency((3, Gen.Const(0f)), (2, Gen.Float[0.05f, 40f])), Gen.Int[-1, 1023]).Sample(
            (items, cell, meet) =>
            {
                var mins = items.Select(b => b.Min).ToArray();
                var maxs = items.Select(b => b.Max).ToArray();
                var valid = items.Select(b => b.Valid).ToArray();
                var bits = items.Select(b => 1u << b.Layer).ToArray();
                // Sets bit n of a box's mask when its layer meets layer n; a layer may also be
                // barred from meeting itself.
                var masks = items.Select(b => Enumerable.Range(0, 4).Aggregate(0u, (m, other) => Meets(meet, b.Layer, other) ? m | (1u << other) : m)).ToArray();
                var moving = items.Select(b => b.Moving).ToArray();
                var filter = meet < 0 ? PairFilter.None : new PairFilter(bits, masks, moving);
                grid.CellSize = cell;
                found.Clear();
                expected.Clear();
                grid.FindPairs(mins, maxs, valid, filter, found);
                GridBroadPhase.FindPairsBruteForce(mins, maxs, valid, filter, expected);

                var got = Pairs(found);
                // A pair of boxes that share several cells must still be reported once.
                Assert.Equal(got.Count, got.Distinct().Count());
                // Sorted on both sides, since the two searches may find the pairs in different
                // orders.
                Assert.Equal(Pairs(expected).Order(), got.Order());
            },
            iter: Cases,
            threads: 1);
    }

    /// <summary>Bit (low, high) of the ten pairs of four layers, so the relation is symmetric.</summary>
    private static bool Meets(int meet, int a, int b)
    {
        var (lo, hi) = (Math.Min(a, b), Math.Max(a, b));
        // Numbers the pairs as a triangle: (0,0) is 0, (0,1) is 1, (1,1) is 2, and so on up to
        // (3,3) at 6 + 3 = 9. Layers 1 and 2 give 3 + 1 = 4 in either order.
        var index = (hi * (hi + 1) / 2) + lo;
        return (meet & (1 << index)) != 0;
    }

    private static List<(int, int)> Pairs(PairBuffer p)
    {
        var list = new List<(int, int)>();
        // First and Second run in parallel, and only the entries below Count belong to the current
        // search.
        for (var i = 0; i < p.Count; i++)
        {
            list.Add((p.First[i], p.Second[i]));
        }

        return list;
    }

    private static readonly Gen<(string Shape, Vector2 Position, float Size, float Angle, bool Body)> Shape2D =
        Gen.Select(Gen.Int[0, 2].Select(i => i == 0 ? "circle" : i == 1 ? "box" : "polygon"), Gen.Float[-20f, 20f], Gen.Float[-20f, 20f], Gen.Float[0.1f, 4f], Gen.Float[0f, 360f], Gen.Bool,
            (shape, x, y, size, angle, body) => (shape, new Vector2(x, y), size, angle, body));

    [Fact]
    public void The_world_delivers_the_same_contacts_with_the_grid_as_with_brute_force()
    {
        Shape2D.Array[0, 60].Sample(
            shapes =>
            {
                // Removes the shapes of the previous sample; the step of zero time lets the change
                // take effect before new ones are placed.
                _host.Runtime.Scene.ChangeScene();
                _host.Step(0f);
                var world = _host.Runtime.Physics;
                foreach (var s in shapes)
                {
                    Place2D(s.Shape, s.Position, s.Size, s.Angle, s.Body);
                }

                world.BroadPhase = BroadPhaseMode.Grid;
                // Zero time keeps the shapes where they are, so both modes judge the same
                // positions.
                world.Step(0f);
                var withGrid = new List<(ColliderBase, ColliderBase)>();
                world.GetContacts(withGrid);
                world.BroadPhase = BroadPhaseMode.BruteForce;
                world.Step(0f);
                var withBruteForce = new List<(ColliderBase, ColliderBase)>();
                world.GetContacts(withBruteForce);
                // Compared without sorting: the world must list the contacts in the same order
                // too, whichever broad phase found them.
                Assert.Equal(withBruteForce, withGrid);
            },
            iter: 100,
            threads: 1);
    }

    /// <summary>
    /// Size means the radius of a circle, the width of a box half as high, or the scale of a
    /// lopsided convex polygon. Size 2 gives the corners (-2, -0.6), (2, 0), (0, 2) and (-1, 1).
    /// </summary>
    private static Collider2D Place2D(string shape, Vector2 position, float size, float angle, bool body)
    {
        var obj = new SceneObject(shape);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        obj.Transform.LocalAngle = angle;
        if (body)
        {
            obj.AddComponent<KinematicBody>();
        }

        switch (shape)
        {
            case "circle":
                var circle = obj.AddComponent<CircleCollider2D>();
                circle.Radius = size;
                return circle;
            case "box":
                var box = obj.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(size, size * 0.5f);
                return box;
            default:
                var polygon = obj.AddComponent<PolygonCollider2D>();
                polygon.SetPoints([new(-size, -size * 0.3f), new(size, 0f), new(0f, size), new(-size * 0.5f, size * 0.5f)]);
                return polygon;
        }
    }

    /// <summary>
    /// From is the angle at which the cast starts, Aim shifts the point it heads for, and a third
    /// of the draws have radius 0, which makes the cast a plain ray.
    /// </summary>
    private static readonly Gen<(string Shape, float Size, float Angle, float From, float Aim, float Radius)> Cast2D =
        Gen.Select(Gen.Int[0, 2].Select(i => i == 0 ? "circle" : i == 1 ? "box" : "polygon"), Gen.Float[0.3f, 3f], Gen.Float[0f, 360f], Gen.Float[0f, MathF.Tau], Gen.Float[-4f, 4f], Gen.Frequency((1, Gen.Const(0f)), (2, Gen.Float[0.05f, 1.5f])),
            (shape, size, angle, from, aim, radius) => (shape, size, angle, from, aim, radius));

    [Fact]
    public void A_2D_cast_hits_where_the_contact_test_begins_to_touch()
    {
        // Tolerance between the cast and the overlap test, used for both distance and radius.
        const float Margin = 0.01f;
        Cast2D.Sample(
            c =>
            {
                _host.Runtime.Scene.ChangeScene();
                _host.Step(0f);
                var target = Place2D(c.Shape, Vector2.Zero, c.Size, c.Angle, body: false);
                var probe = new SceneObject("probe").AddComponent<CircleCollider2D>();
                // As a trigger the probe should not be hit itself; the cast has to find the
                // target.
                probe.IsTrigger = true;
                // Starts well outside: the target reaches at most about 3.2 from the centre and
                // the cast circle adds up to 1.5. A length of 30 carries the cast past the far
                // side.
                var origin = new Vector2(MathF.Cos(c.From), MathF.Sin(c.From)) * 12f;
                // The aim point slides along a line through the target's centre, up to about 4.5
                // away, so the draws include both hits and misses.
                var direction = Vector2.Normalize(new Vector2(c.Aim, -c.Aim * 0.5f) - origin);

                var hit = Physics2D.CircleCast(origin, c.Radius, direction, out var result, 30f);
                if (hit)
                {
                    Assert.Same(target, result.Collider);
                    // The radius grows along with the distance, because a grazing hit might
                    // otherwise have slipped off the target again after the extra 0.01.
                    Assert.True(Touches(probe, target, origin + (direction * (result.Distance + Margin)), c.Radius + Margin), "just past the hit the shapes touch");
                    Assert.False(Touches(probe, target, origin + (direction * (result.Distance - Margin)), c.Radius), "just before the hit they do not");
                }
                else
                {
                    // A miss is checked by walking the whole path in steps of 0.02. The probe is a
                    // little smaller here, so a near miss within the tolerance does not fail, and
                    // never below radius 0.
                    for (var t = 0f; t <= 30f; t += 0.02f)
                    {
                        Assert.False(Touches(probe, target, origin + (direction * t), MathF.Max(c.Radius - Margin, 0f)), "a miss never touches, at " + t);
                    }
                }
            },
            iter: Cases,
            threads: 1);
    }

    private static bool Touches(CircleCollider2D probe, Collider2D target, Vector2 at, float radius)
    {
        probe.Transform.LocalPosition = new Vector3(at, 0f);
        probe.Radius = radius;
        // Both colliders are refreshed by hand because no step runs between the probes; otherwise
        // the overlap could be judged on an earlier position or radius.
        probe.RefreshAll();
        target.RefreshAll();
        return Shapes2D.Overlap(probe, target, out _, out _);
    }

    private static readonly Gen<(bool Sphere, float Size, Vector3 From, Vector3 Aim, float Radius)> Cast3D =
        Gen.Select(Gen.Bool, Gen.Float[0.3f, 3f], Gen.Float[-1f, 1f].Array[3], Gen.Float[-3f, 3f].Array[3], Gen.Frequency((1, Gen.Const(0f)), (2, Gen.Float[0.05f, 1.5f])),
            (sphere, size, from, aim, radius) => (sphere, size, new Vector3(from[0], from[1], from[2] + 0.01f), new Vector3(aim[0], aim[1], aim[2]), radius));

    [Fact]
    public void A_3D_cast_hits_where_the_contact_test_begins_to_touch()
    {
        const float Margin = 0.01f;
        Cast3D.Sample(
            c =>
            {
                _host.Runtime.Scene.ChangeScene();
                _host.Step(0f);
                var obj = new SceneObject("target");
                Collider target = c.Sphere ? obj.AddComponent<SphereCollider>() : obj.AddComponent<BoxCollider>();
                if (target is SphereCollider s)
                {
                    s.Radius = c.Size;
                }
                else
                {
                    ((BoxCollider)target).Size = new Vector3(c.Size, c.Size * 2f, c.Size * 0.5f);
                }

                var probe = new SceneObject("probe").AddComponent<SphereCollider>();
                probe.IsTrigger = true;
                var origin = Vector3.Normalize(c.From) * 12f;
                // The direction is not normalised here. The checks below turn hit.Distance into a
                // position through ray.GetPoint, so both have to measure along the ray in the same
                // unit.
                var ray = new Ray(origin, c.Aim - origin);
                if (GameHall.Engine.Physics.Physics.SphereCast(ray, c.Radius, out var hit, 30f))
                {
                    Assert.Same(target, hit.Collider);
                    Assert.True(Touches(probe, target, ray.GetPoint(hit.Distance + Margin), c.Radius + Margin));
                    // Uses the plain radius, so the shapes must still be apart 0.01 before the
                    // reported hit.
                    Assert.False(Touches(probe, target, ray.GetPoint(hit.Distance - Margin), c.Radius));
                }
                else
                {
                    for (var t = 0f; t <= 30f; t += 0.02f)
                    {
                        Assert.False(Touches(probe, target, ray.GetPoint(t), MathF.Max(c.Radius - Margin, 0f)), "a miss never touches, at " + t);
                    }
                }
            },
            iter: Cases,
            threads: 1);
    }

    /// <summary>
    /// The 3D counterpart of the probe above: it moves and resizes the sphere, then asks for the
    /// overlap directly without stepping the world.
    /// </summary>
    private static bool Touches(SphereCollider probe, Collider target, Vector3 at, float radius)
    {
        probe.Transform.LocalPosition = at;
        probe.Radius = radius;
        probe.RefreshAll();
        target.RefreshAll();
        return Shapes3D.Overlap(probe, target, out _, out _);
    }
}
