/*
 * Provides a sphere for overlap tests and for casts. RefreshShape stores the world centre, radius
 * and bounds, so overlap tests see the sphere as of its last refresh, while Cast works out centre
 * and radius from the transform on each call. Cast grows the sphere by the moving radius and
 * traces the moving centre as a point.
 */
using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>A sphere around the object's position (plus a local offset), scaled by the largest scale component.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Vector3.Transform(Center, Transform.LocalToWorld);

    public float WorldRadius
    {
        get
        {
            var m = Transform.LocalToWorld;
            var sx = new Vector3(m.M11, m.M12, m.M13).Length();
            var sy = new Vector3(m.M21, m.M22, m.M23).Length();
            var sz = new Vector3(m.M31, m.M32, m.M33).Length();
            // The row lengths are the scales of the three axes; scale (1, 2, 3) with Radius 0.5
            // gives 1.5.
            return Radius * MathF.Max(sx, MathF.Max(sy, sz));
        }
    }

    internal override void RefreshShape()
    {
        Kind = ShapeKind.Sphere;
        var c = WorldCenter;
        var r = WorldRadius;
        WorldCentre = c;
        WorldRadiusValue = r;
        BoundsMin = c - new Vector3(r);
        BoundsMax = c + new Vector3(r);
    }

    public override bool Cast(Ray ray, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        var r = WorldRadius;
        var reach = r + radius;
        var toOrigin = ray.Origin - c;
        var cc = toOrigin.LengthSquared() - (reach * reach);
        // A cast that starts touching the sphere reports no hit.
        if (cc <= 0f)
        {
            return false;
        }

        var b = Vector3.Dot(toOrigin, ray.Direction);
        var disc = (b * b) - cc;
        if (b > 0f || disc < 0f)
        {
            return false;
        }

        var t = -b - MathF.Sqrt(disc);
        if (t > maxDistance)
        {
            return false;
        }

        var normal = Vector3.Normalize(ray.GetPoint(t) - c);
        // Distance is the travel of the moving centre, but Point lies on the sphere's own surface.
        // With r 1, radius 0.5 and a start 5 away heading straight in, t is 3.5 and Point is 1
        // from c.
        hit = new RaycastHit { Distance = t, Normal = normal, Point = c + (normal * r), Collider = this };
        return true;
    }
}
