/*
 * Decides whether two 3D colliders overlap and, if so, gives a contact point and a unit normal.
 * Overlap chooses the routine by Kind and treats anything but a sphere as the box between
 * BoundsMin and BoundsMax. It works on stored world-space fields, so both colliders must have been
 * refreshed first. Contact without depth counts as an overlap, and a miss leaves both outputs
 * zero.
 */
using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>Overlap tests on the world shapes of 3D colliders (spheres and axis-aligned boxes); normals point from the first toward the second.</summary>
internal static class Shapes3D
{
    private const float Epsilon = 1e-12f;

    public static bool Overlap(ColliderBase a, ColliderBase b, out Vector3 point, out Vector3 normal)
    {
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            return SphereSphere(a.WorldCentre, a.WorldRadiusValue, b.WorldCentre, b.WorldRadiusValue, out point, out normal);
        }

        if (a.Kind == ShapeKind.Sphere)
        {
            return SphereBox(a.WorldCentre, a.WorldRadiusValue, b.BoundsMin, b.BoundsMax, out point, out normal);
        }

        if (b.Kind == ShapeKind.Sphere)
        {
            // SphereBox takes the sphere first, so its normal runs from b to a and has to be
            // negated.
            var hit = SphereBox(b.WorldCentre, b.WorldRadiusValue, a.BoundsMin, a.BoundsMax, out point, out normal);
            normal = -normal;
            return hit;
        }

        return BoxBox(a.BoundsMin, a.BoundsMax, b.BoundsMin, b.BoundsMax, out point, out normal);
    }

    private static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 point, out Vector3 normal)
    {
        var d = cb - ca;
        var reach = ra + rb;
        var dist2 = d.LengthSquared();
        if (dist2 > reach * reach)
        {
            point = normal = default;
            return false;
        }

        var dist = MathF.Sqrt(dist2);
        normal = dist > Epsilon ? d / dist : Vector3.UnitX;
        point = ca + (normal * (ra - ((reach - dist) * 0.5f)));
        return true;
    }

    private static bool SphereBox(Vector3 c, float r, Vector3 min, Vector3 max, out Vector3 point, out Vector3 normal)
    {
        // Clamping the centre to the box gives the box's nearest point, which is the centre itself
        // when it lies inside.
        var closest = Vector3.Clamp(c, min, max);
        var d = closest - c;
        var dist2 = d.LengthSquared();
        if (dist2 > r * r)
        {
            point = normal = default;
            return false;
        }

        point = closest;
        if (dist2 > Epsilon)
        {
            normal = d / MathF.Sqrt(dist2);
            return true;
        }

        // The centre is inside the box: the box leaves through its nearest face.
        var toMin = c - min;
        var toMax = max - c;
        // The normal is the way the box has to move, so the minimum x face goes with +X. For a box
        // from 0 to 4 on each axis and a centre at (1, 2, 2), that face is 1 away and the others 2
        // or more, so +X stays. Ties keep the face tried first.
        var best = toMin.X;
        normal = Vector3.UnitX;
        Consider(toMax.X, -Vector3.UnitX, ref best, ref normal);
        Consider(toMin.Y, Vector3.UnitY, ref best, ref normal);
        Consider(toMax.Y, -Vector3.UnitY, ref best, ref normal);
        Consider(toMin.Z, Vector3.UnitZ, ref best, ref normal);
        Consider(toMax.Z, -Vector3.UnitZ, ref best, ref normal);
        return true;
    }

    private static void Consider(float distance, Vector3 n, ref float best, ref Vector3 normal)
    {
        if (distance < best)
        {
            best = distance;
            normal = n;
        }
    }

    private static bool BoxBox(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB, out Vector3 point, out Vector3 normal)
    {
        var lo = Vector3.Max(minA, minB);
        var hi = Vector3.Min(maxA, maxB);
        if (lo.X > hi.X || lo.Y > hi.Y || lo.Z > hi.Z)
        {
            point = normal = default;
            return false;
        }

        var overlap = hi - lo;
        var towards = ((minB + maxB) - (minA + maxA)) * 0.5f;
        // The least overlap sets the axis, ties going to x and then y. Boxes from 0 to 2 and from
        // (1.5, 0, 0) to (3.5, 2, 2) overlap by (0.5, 2, 2), so the normal is +X and the point
        // (1.75, 1, 1).
        var axis = overlap.X <= overlap.Y && overlap.X <= overlap.Z ? 0 : overlap.Y <= overlap.Z ? 1 : 2;
        normal = axis switch
        {
            0 => new Vector3(towards.X < 0f ? -1f : 1f, 0f, 0f),
            1 => new Vector3(0f, towards.Y < 0f ? -1f : 1f, 0f),
            _ => new Vector3(0f, 0f, towards.Z < 0f ? -1f : 1f),
        };
        point = (lo + hi) * 0.5f;
        return true;
    }
}
