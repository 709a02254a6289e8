using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>
/// A convex polygon in local coordinates, turned and scaled with the object. The corners given are
/// replaced by their convex hull, so any point set makes a valid shape; at most 64 corners are kept.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public const int MaxCorners = 64;

    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];

    /// <summary>The hull corners, counter-clockwise.</summary>
    public IReadOnlyList<Vector2> Points => _points;

    public void SetPoints(IEnumerable<Vector2> points)
    {
        var hull = PolygonShape.ConvexHull(points);
        if (hull.Length > MaxCorners)
        {
            throw new ArgumentException("A polygon collider has at most " + MaxCorners + " corners.", nameof(points));
        }

        _points = hull;
    }

    internal override void RefreshShape() => PolygonShape.Refresh(this, _points, Offset);
}
