/*
 * Tests 2D colliders for overlap and finds how far a ray or circle travels before touching one.
 * Overlap picks a circle or polygon routine by Kind, while Cast grows the target by the moving
 * circle's radius so that only a point has to be traced. Both read the world-space fields stored
 * on ColliderBase, so a collider's shape must be refreshed before it is passed in. Polygons must
 * be convex and counter-clockwise, because EdgeNormal points outward only for that order.
 */
using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>
/// Overlap tests and casts on the world shapes of 2D colliders (circles and convex polygons).
/// Normals of overlaps point from the first shape toward the second.
/// </summary>
internal static class Shapes2D
{
    private const float Epsilon = 1e-12f;

    /// <summary>
    /// A kind other than Circle is handled as a polygon. Shapes that only touch count as
    /// overlapping.
    /// </summary>
    public static bool Overlap(ColliderBase a, ColliderBase b, out Vector2 point, out Vector2 normal)
    {
        if (a.Kind == ShapeKind.Circle && b.Kind == ShapeKind.Circle)
        {
            return CircleCircle(Centre(a), a.WorldRadiusValue, Centre(b), b.WorldRadiusValue, out point, out normal);
        }

        if (a.Kind == ShapeKind.Circle)
        {
            return CirclePolygon(Centre(a), a.WorldRadiusValue, Poly(b), out point, out normal);
        }

        if (b.Kind == ShapeKind.Circle)
        {
            // CirclePolygon takes the circle first, so here its normal runs from b to a; negating
            // it restores the direction from a to b.
            var hit = CirclePolygon(Centre(b), b.WorldRadiusValue, Poly(a), out point, out normal);
            normal = -normal;
            return hit;
        }

        return PolygonPolygon(Poly(a), Poly(b), out point, out normal);
    }

    private static Vector2 Centre(ColliderBase c) => new(c.WorldCentre.X, c.WorldCentre.Y);

    private static ReadOnlySpan<Vector2> Poly(ColliderBase c) => c.Vertices.AsSpan(0, c.VertexCount);

    /// <summary>
    /// Turns the edge a quarter turn clockwise, which faces outward on a counter-clockwise polygon:
    /// the bottom edge (0, 0) to (1, 0) gives (0, -1). Coincident points give a zero vector instead
    /// of a division by zero.
    /// </summary>
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        var n = new Vector2(e.Y, -e.X);
        var len = n.Length();
        return len > Epsilon ? n / len : Vector2.Zero;
    }

    public static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, out Vector2 point, out Vector2 normal)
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
        // Coincident centres have no direction between them, so the x axis is used to keep the
        // normal at unit length.
        normal = dist > Epsilon ? d / dist : Vector2.UnitX;
        // Halfway through the overlap: radii 1 and 1 with centres 1.5 apart overlap by 0.5, so the
        // point lies 0.75 from ca.
        point = ca + (normal * (ra - ((reach - dist) * 0.5f)));
        return true;
    }

    /// <summary>Circle against a convex counter-clockwise polygon; the normal points from the circle toward the polygon.</summary>
    public static bool CirclePolygon(Vector2 c, float r, ReadOnlySpan<Vector2> poly, out Vector2 point, out Vector2 normal)
    {
        var n = poly.Length;
        var inside = true;
        var bestSeparation = float.NegativeInfinity;
        var bestNormal = Vector2.UnitX;
        var closest = Vector2.Zero;
        var closestDist2 = float.PositiveInfinity;
        for (var i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            var en = EdgeNormal(a, b);
            var separation = Vector2.Dot(c - a, en);
            if (separation > 0f)
            {
                inside = false;
            }

            // For a centre inside, the greatest signed distance belongs to the nearest edge. In a
            // square from -1 to 1 with c at (0.8, 0) the sides give -0.2, -1.8, -1 and -1, so the
            // right edge wins and the result is (-1, 0).
            if (separation > bestSeparation)
            {
                bestSeparation = separation;
                bestNormal = en;
            }

            // Tracked apart from the separation because beyond a corner the distance to an edge's
            // line is shorter than the distance to the polygon.
            var q = ClosestOnSegment(c, a, b);
            var d2 = Vector2.DistanceSquared(c, q);
            if (d2 < closestDist2)
            {
                closestDist2 = d2;
                closest = q;
            }
        }

        if (inside)
        {
            // The centre is inside: the polygon leaves the circle across its nearest edge.
            normal = -bestNormal;
            point = c;
            return true;
        }

        if (closestDist2 > r * r)
        {
            point = normal = default;
            return false;
        }

        var dist = MathF.Sqrt(closestDist2);
        normal = dist > Epsilon ? (closest - c) / dist : -bestNormal;
        point = closest;
        return true;
    }

    /// <summary>Separating axes of two convex polygons; the normal is the axis of least overlap, from a toward b.</summary>
    public static bool PolygonPolygon(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, out Vector2 point, out Vector2 normal)
    {
        var best = float.PositiveInfinity;
        var axis = Vector2.UnitX;
        // Both calls share best and axis, so the second changes the axis only for a smaller
        // overlap. A gap on one axis proves the polygons apart and ends the test.
        if (!Axes(a, a, b, ref best, ref axis) || !Axes(b, a, b, ref best, ref axis))
        {
            point = normal = default;
            return false;
        }

        if (Vector2.Dot(Centroid(b) - Centroid(a), axis) < 0f)
        {
            axis = -axis;
        }

        normal = axis;
        // Midway between a's furthest corner along the axis and b's furthest corner against it.
        // For unit squares starting at x 0 and x 0.8 those corners lie at x 1 and x 0.8, giving x
        // 0.9.
        point = (Support(a, axis) + Support(b, -axis)) * 0.5f;
        return true;
    }

    private static bool Axes(ReadOnlySpan<Vector2> edges, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, ref float best, ref Vector2 axis)
    {
        for (var i = 0; i < edges.Length; i++)
        {
            var n = EdgeNormal(edges[i], edges[(i + 1) % edges.Length]);
            if (n == Vector2.Zero)
            {
                continue;
            }

            Project(a, n, out var minA, out var maxA);
            Project(b, n, out var minB, out var maxB);
            // The length both intervals share: 0 to 1 and 0.8 to 1.8 share 0.2. Below zero it is a
            // gap; zero is contact.
            var overlap = MathF.Min(maxA, maxB) - MathF.Max(minA, minB);
            if (overlap < 0f)
            {
                return false;
            }

            if (overlap < best)
            {
                best = overlap;
                axis = n;
            }
        }

        return true;
    }

    private static void Project(ReadOnlySpan<Vector2> p, Vector2 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var v in p)
        {
            var d = Vector2.Dot(v, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    private static Vector2 Support(ReadOnlySpan<Vector2> p, Vector2 dir)
    {
        var best = p[0];
        var bestDot = Vector2.Dot(best, dir);
        for (var i = 1; i < p.Length; i++)
        {
            var d = Vector2.Dot(p[i], dir);
            if (d > bestDot)
            {
                bestDot = d;
                best = p[i];
            }
        }

        return best;
    }

    /// <summary>
    /// The mean of the corners, not the centre of area; it only decides the sign of the axis in
    /// PolygonPolygon.
    /// </summary>
    private static Vector2 Centroid(ReadOnlySpan<Vector2> p)
    {
        var sum = Vector2.Zero;
        foreach (var v in p)
        {
            sum += v;
        }

        return sum / p.Length;
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > Epsilon ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + (ab * t);
    }

    /// <summary>
    /// Distance along the unit direction at which a circle of the radius (0 for a ray) first touches
    /// the shape; false when it starts touching it, misses, or touches beyond maxDistance.
    /// </summary>
    public static bool Cast(ColliderBase shape, Vector2 origin, Vector2 direction, float radius, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        if (shape.Kind == ShapeKind.Circle)
        {
            var c = Centre(shape);
            if (!RayCircle(origin, direction, c, shape.WorldRadiusValue + radius, out distance) || distance > maxDistance)
            {
                return false;
            }

            normal = Vector2.Normalize(origin + (direction * distance) - c);
            return true;
        }

        var poly = Poly(shape);
        if (CirclePolygon(origin, radius, poly, out _, out _))
        {
            return false;
        }

        var found = false;
        var best = float.PositiveInfinity;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var en = EdgeNormal(a, b);
            // An edge pushed out by the radius is where the moving centre stops. From (-1, 0.5)
            // heading (1, 0) with radius 0.25, the left side of the unit square moves to x -0.25
            // and t is 0.75; the right side gives 2.25 and loses.
            if (RaySegment(origin, direction, a + (en * radius), b + (en * radius), out var t) && t < best)
            {
                best = t;
                normal = en;
                found = true;
            }

            // Pushed-out edges leave gaps at the corners, which a circle around each corner
            // closes. A ray has radius 0 and leaves no gaps.
            if (radius > 0f && RayCircle(origin, direction, a, radius, out t) && t < best)
            {
                best = t;
                normal = Vector2.Normalize(origin + (direction * t) - a);
                found = true;
            }
        }

        distance = best;
        return found && best <= maxDistance;
    }

    /// <summary>First entry of the ray into the circle; false when the origin is inside or the ray misses.</summary>
    private static bool RayCircle(Vector2 o, Vector2 d, Vector2 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        var cc = m.LengthSquared() - (r * r);
        if (cc <= 0f)
        {
            return false;
        }

        // With d of unit length the crossing solves t² + 2bt + cc = 0, and a positive b means
        // heading away. From (-5, 0) along (1, 0) toward a unit circle at the origin, cc is 24, b
        // is -5, disc is 1 and t is 4.
        var b = Vector2.Dot(m, d);
        var disc = (b * b) - cc;
        if (b > 0f || disc < 0f)
        {
            return false;
        }

        t = -b - MathF.Sqrt(disc);
        return true;
    }

    private static bool RaySegment(Vector2 o, Vector2 d, Vector2 a, Vector2 b, out float t)
    {
        t = 0f;
        var e = b - a;
        var denom = (d.X * e.Y) - (d.Y * e.X);
        if (MathF.Abs(denom) < Epsilon)
        {
            return false;
        }

        var ao = a - o;
        // Cross products solve o + t * d = a + s * e, where s is the position on the segment from
        // 0 to 1, both ends included.
        t = ((ao.X * e.Y) - (ao.Y * e.X)) / denom;
        var s = ((ao.X * d.Y) - (ao.Y * d.X)) / denom;
        return t >= 0f && s >= 0f && s <= 1f;
    }
}
