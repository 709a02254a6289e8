using GameHall.Engine.Scene;

namespace GameHall.Engine.Physics;

/// <summary>
/// A simple shape on a scene object that casts can hit. A cast that starts inside (or, for a
/// sphere cast, overlapping) a collider does not report that collider.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts but is not hit by casts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Casts a sphere of the radius (0 for a ray) along the ray; true with the first contact within maxDistance.</summary>
    public abstract bool Cast(Ray ray, float radius, float maxDistance, out RaycastHit hit);
}
