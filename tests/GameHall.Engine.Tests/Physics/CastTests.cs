/*
 * Checks ray and sphere casts against colliders placed at known positions, with distances that can
 * be worked out by hand. Place builds an object with one collider, the test then sizes it and
 * casts at once, without stepping the host. Together the cases cover nearest hit, layer mask,
 * length limit, the colliders a cast must skip, and the rounded edges and corners a swept sphere
 * meets on a box.
 */
using System.Numerics;
using GameHall.Engine.Hosting;
using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.Physics;

using Physics = GameHall.Engine.Physics.Physics;

public sealed class CastTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The collider comes back with its default shape, and callers set a size or radius where the
    /// default does not suit.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, int layer = 0)
        where T : Collider, new()
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.LocalPosition = position;
        return obj.AddComponent<T>();
    }

    [Fact]
    public void Ray_hits_the_nearest_collider_on_the_mask_with_point_and_normal()
    {
        var far = Place<SphereCollider>("far", new Vector3(10, 0, 0));
        var near = Place<BoxCollider>("near", new Vector3(5, 0, 0), layer: 3);
        near.Size = new Vector3(2, 2, 2);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        // The box is centred at 5 with half size 1, so its near face lies at 4.
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector3(4, 0, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        // Masked to layer 0 only, the box is skipped and the sphere (radius 0.5) is hit.
        Assert.True(Physics.Raycast(ray, out hit, 100f, 1 << 0));
        Assert.Same(far, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 4);

        // A limit of 3.9 ends just short of the face at 4, and the ray after it points away from
        // both colliders.
        Assert.False(Physics.Raycast(ray, out _, 3.9f));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitX), out _));
    }

    [Fact]
    public void Inactive_trigger_and_inside_colliders_are_not_hit()
    {
        var a = Place<SphereCollider>("a", new Vector3(0, 0, 5));
        a.IsTrigger = true;
        var b = Place<SphereCollider>("b", new Vector3(0, 0, 8));
        b.SceneObject.SetActive(false);
        var c = Place<BoxCollider>("c", Vector3.Zero);
        c.Size = new Vector3(4, 4, 4);
        // All three lie on the ray: a trigger at 5, an inactive sphere at 8 and a box that
        // encloses the origin. A hit on one fails with its name as the message.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit), hit.Collider?.Name);
    }

    [Fact]
    public void Sphere_cast_touches_sphere_and_box_at_the_radius()
    {
        var sphere = Place<SphereCollider>("s", new Vector3(10, 0, 0));
        sphere.Radius = 1f;
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);
        Assert.True(Physics.SphereCast(ray, 0.5f, out var hit));
        // The swept centre stops at 10 - 1 - 0.5 = 8.5, while the reported point lies on the
        // target's surface at 9.
        Assert.Equal(8.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(9, 0, 0), hit.Point);

        // Passing 1.2 beside the sphere: a ray misses, a sphere of radius 0.5 touches.
        var beside = new Ray(new Vector3(0, 1.2f, 0), Vector3.UnitX);
        Assert.False(Physics.Raycast(beside, out _));
        Assert.True(Physics.SphereCast(beside, 0.5f, out _));

        // Taken out of the way, since the box goes to the same place.
        sphere.Enabled = false;
        var box = Place<BoxCollider>("b", new Vector3(10, 0, 0));
        box.Size = new Vector3(2, 2, 2);

        // Past a box corner the swept sphere touches later than the grown box says, or not at all.
        var diagonal = new Ray(new Vector3(0, 1.3f, 0), Vector3.UnitX);
        Assert.True(Physics.SphereCast(diagonal, 0.5f, out hit));
        // The centre passes 0.3 above the box's top edge, so it touches when it is sqrt(0.25 -
        // 0.09) = 0.4 before the edge at x = 9, at 8.6. A box grown by the radius would say 8.5.
        Assert.Equal(9f - MathF.Sqrt((0.5f * 0.5f) - (0.3f * 0.3f)), hit.Distance, 3);
        Assert.Equal(9f, hit.Point.X, 3);
        Assert.Equal(1f, hit.Point.Y, 3);
        // At 0.45 past both faces the corner is about 0.64 away, more than the radius 0.5; at 0.3
        // past both it is about 0.42 away and is touched.
        Assert.False(Physics.SphereCast(new Ray(new Vector3(0, 1.45f, 1.45f), Vector3.UnitX), 0.5f, out _));
        Assert.True(Physics.SphereCast(new Ray(new Vector3(0, 1.3f, 1.3f), Vector3.UnitX), 0.5f, out _));
    }
}
