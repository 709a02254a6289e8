namespace GameHall.Engine.Physics;

/// <summary>
/// A simple 3D shape on a scene object that casts can hit and that reports contacts. A cast that
/// starts inside (or, for a sphere cast, overlapping) a collider does not report that collider.
/// </summary>
public abstract class Collider : ColliderBase
{
    internal override bool Is2D => false;

    /// <summary>Casts a sphere of the radius (0 for a ray) along the ray; true with the first contact within maxDistance.</summary>
    public abstract bool Cast(Ray ray, float radius, float maxDistance, out RaycastHit hit);
}
