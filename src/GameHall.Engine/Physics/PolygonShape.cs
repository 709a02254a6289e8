/*
 * Builds convex corner sets and places them in the world. ConvexHull reduces a point set to
 * counter-clockwise local corners; Refresh transforms local corners by the object's matrix and
 * writes vertices, count, bounds and centre into the collider. SignedArea tells Refresh whether
 * the transform turned the winding round.
 */
using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>Turns local corners into the world polygon of a collider: transformed, counter-clockwise, with bounds.</summary>
internal static class PolygonShape
{
    public static void Refresh(ColliderBase collider, ReadOnlySpan<Vector2> local, Vector2 offset)
    {
        collider.Kind = ShapeKind.Polygon;
        var n = local.Length;
        // The array only grows here and is reused, so it can be longer than the shape; readers
        // must stop at VertexCount.
        if (collider.Vertices.Length < n)
        {
            collider.Vertices = new Vector2[n];
        }

        var m = collider.Transform.LocalToWorld;
        var world = collider.Vertices;
        for (var i = 0; i < n; i++)
        {
            var p = Vector3.Transform(new Vector3(local[i] + offset, 0f), m);
            world[i] = new Vector2(p.X, p.Y);
        }

        // A mirrored transform flips the winding; the tests expect counter-clockwise corners.
        if (SignedArea(world.AsSpan(0, n)) < 0f)
        {
            Array.Reverse(world, 0, n);
        }

        collider.VertexCount = n;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var sum = Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            min = Vector2.Min(min, world[i]);
            max = Vector2.Max(max, world[i]);
            sum += world[i];
        }

        // Fewer than three corners enclose nothing: such a shape touches nothing.
        if (n < 3)
        {
            // Comparisons with NaN are false, so GridBroadPhase.Overlaps rejects these bounds
            // against any box.
            min = max = new Vector2(float.NaN);
        }

        collider.BoundsMin = new Vector3(min, 0f);
        collider.BoundsMax = new Vector3(max, 0f);
        collider.WorldCentre = new Vector3(sum / Math.Max(n, 1), 0f);
    }

    /// <summary>
    /// Half the sum of the edge cross products: positive for counter-clockwise corners, 1 for the
    /// unit square.
    /// </summary>
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var area = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        return area * 0.5f;
    }

    /// <summary>The convex hull of the points, counter-clockwise (monotone chain); fewer than 3 distinct points give what there is.</summary>
    public static Vector2[] ConvexHull(IEnumerable<Vector2> points)
    {
        var p = points.Where(v => float.IsFinite(v.X) && float.IsFinite(v.Y)).Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        if (p.Length < 3)
        {
            return p;
        }

        var hull = new Vector2[p.Length * 2];
        var k = 0;
        for (var i = 0; i < p.Length; i++)
        {
            // A zero cross product means collinear and is popped too: of (0, 0), (1, 0), (2, 0)
            // the middle point goes.
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0f)
            {
                k--;
            }

            hull[k++] = p[i];
        }

        // The way back builds the upper chain; the lower bound stops its pops from eating into the
        // finished lower chain.
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0f)
            {
                k--;
            }

            hull[k++] = p[i];
        }

        // The walk ends on the point it began with, so the repeated last entry is cut off.
        return hull[..(k - 1)];
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
}
