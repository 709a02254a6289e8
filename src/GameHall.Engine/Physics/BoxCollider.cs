/*
 * Turns an object's transform into a world-space box and casts rays or spheres against it.
 * RefreshShape, which fills the shape shared with other colliders, and Cast both read WorldBounds,
 * which is recomputed on each read, so a cast needs no earlier refresh. Slabs settles a ray
 * directly; for a sphere it only bounds the stretch of ray worth searching, and the touch is then
 * found numerically through Distance.
 */
using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>An axis-aligned box around the object's position (plus a local offset), sized by the object's scale; rotation is not applied.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>
    /// The first search keeps two thirds of its interval per step, so 64 steps shrink it to about
    /// 5e-12 of its length, below float precision.
    /// </summary>
    private const int SearchSteps = 64;

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            // Row lengths give the scale per axis without the rotation. Center goes through the
            // whole matrix, so rotation can move an offset box but not tilt it.
            var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
            var centre = Vector3.Transform(Center, m);
            // Abs keeps min below max for a negative Size: Size.X = -2 at scale 3 gives a half
            // extent of 3.
            var half = Vector3.Abs(Size * scale) / 2f;
            return (centre - half, centre + half);
        }
    }

    internal override void RefreshShape()
    {
        Kind = ShapeKind.Box;
        var (min, max) = WorldBounds;
        BoundsMin = min;
        BoundsMax = max;
        WorldCentre = (min + max) * 0.5f;
    }

    public override bool Cast(Ray ray, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (min, max) = WorldBounds;
        if (radius <= 0f)
        {
            return CastRay(ray, min, max, maxDistance, ref hit);
        }

        // The swept sphere first touches the box where the distance from its centre to the box
        // falls to the radius. That distance is convex along the ray: find its lowest point inside
        // the box grown by the radius, then the first place before it where it reaches the radius.
        if (Distance(ray.Origin, min, max) <= radius)
        {
            return false;
        }

        // The grown box overshoots at edges and corners: with radius 1 its corner lies about 1.73
        // from the box. Entering it does not prove a touch, so the distance is tested again below.
        var grow = new Vector3(radius);
        if (!Slabs(ray, min - grow, max + grow, out var enter, out var exit, out _) || enter > maxDistance)
        {
            return false;
        }

        var lo = MathF.Max(enter, 0f);
        // Capping at maxDistance keeps a later touch from counting as a hit.
        var hi = MathF.Min(exit, maxDistance);
        float a = lo, b = hi;
        for (var i = 0; i < SearchSteps; i++)
        {
            var m1 = a + ((b - a) / 3f);
            var m2 = b - ((b - a) / 3f);
            if (Distance(ray.GetPoint(m1), min, max) < Distance(ray.GetPoint(m2), min, max))
            {
                b = m2;
            }
            else
            {
                a = m1;
            }
        }

        var lowest = (a + b) / 2f;
        if (Distance(ray.GetPoint(lowest), min, max) > radius)
        {
            return false;
        }

        // Bisection: after stays within the radius and before on the near side of the touch, so
        // after closes in on first contact.
        float before = lo, after = lowest;
        for (var i = 0; i < SearchSteps; i++)
        {
            var mid = (before + after) / 2f;
            if (Distance(ray.GetPoint(mid), min, max) > radius)
            {
                before = mid;
            }
            else
            {
                after = mid;
            }
        }

        var centre = ray.GetPoint(after);
        var contact = Vector3.Clamp(centre, min, max);
        var away = centre - contact;
        hit = new RaycastHit
        {
            Distance = after,
            Point = contact,
            Normal = away.LengthSquared() > 0f ? Vector3.Normalize(away) : -ray.Direction,
            Collider = this,
        };
        return true;
    }

    private bool CastRay(Ray ray, Vector3 min, Vector3 max, float maxDistance, ref RaycastHit hit)
    {
        // A negative enter means the origin is already inside the box, which is not a hit.
        if (!Slabs(ray, min, max, out var enter, out _, out var axis) || enter < 0f || enter > maxDistance)
        {
            return false;
        }

        var component = axis switch { 0 => ray.Direction.X, 1 => ray.Direction.Y, _ => ray.Direction.Z };
        // The normal faces against the ray: travel along +X enters by the min X face and gives
        // (-1, 0, 0).
        var sign = component > 0f ? -1f : 1f;
        var normal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        hit = new RaycastHit { Distance = enter, Point = ray.GetPoint(enter), Normal = normal, Collider = this };
        return true;
    }

    /// <summary>Where the line enters and leaves the box; axis is the one whose faces it enters through.</summary>
    private static bool Slabs(Ray ray, Vector3 min, Vector3 max, out float enter, out float exit, out int axis)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        axis = 0;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.Origin[i];
            var d = ray.Direction[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                // A ray parallel to these faces never crosses them, so its origin must already lie
                // between them.
                if (o < min[i] || o > max[i])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // Latest entry and earliest exit bound the part inside all three slabs. Box 0..1 on
            // each axis, origin (-2, 0.5, 0.5), direction +X: enter 2, exit 3, axis 0.
            if (t1 > enter)
            {
                enter = t1;
                axis = i;
            }

            exit = MathF.Min(exit, t2);
        }

        // A negative exit puts the whole box behind the origin.
        return enter <= exit && exit >= 0f;
    }

    private static float Distance(Vector3 p, Vector3 min, Vector3 max) => Vector3.Distance(p, Vector3.Clamp(p, min, max));
}
