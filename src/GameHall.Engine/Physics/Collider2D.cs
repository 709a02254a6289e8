using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>
/// A simple 2D shape in the x-y plane of the world (z is ignored) that 2D casts can hit and that
/// reports 2D contacts. A cast that starts inside (or, for a circle cast, overlapping) a collider
/// does not report that collider.
/// </summary>
public abstract class Collider2D : ColliderBase
{
    /// <summary>Local offset of the shape from the object's position.</summary>
    public Vector2 Offset { get; set; }

    internal override bool Is2D => true;

    /// <summary>Casts a circle of the radius (0 for a ray) from the origin along the unit direction; true with the first contact within maxDistance.</summary>
    public bool Cast(Vector2 origin, Vector2 direction, float radius, float maxDistance, out RaycastHit2D hit)
    {
        RefreshAll();
        hit = default;
        if (!IsValid || !Shapes2D.Cast(this, origin, direction, radius, maxDistance, out var distance, out var normal))
        {
            return false;
        }

        var centre = origin + (direction * distance);
        hit = new RaycastHit2D { Distance = distance, Normal = normal, Point = centre - (normal * radius), Collider = this };
        return true;
    }
}
