/*
 * Finds the nearest collider hit by a ray or sphere. Raycast and SphereCast both go through the
 * private Cast, which filters the runtime's colliders, lets each remaining shape test itself and
 * keeps the smallest distance.
 */
namespace GameHall.Engine.Physics;

/// <summary>Ray and sphere casts against the active, non-trigger colliders whose object's layer is in the mask.</summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits are set, so the test against any layer's bit passes.
    /// </summary>
    public const int AllLayers = -1;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Cast(ray, 0f, maxDistance, layerMask, out hit);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        return Cast(ray, radius, maxDistance, layerMask, out hit);
    }

    private static bool Cast(Ray ray, float radius, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var found = false;
        foreach (var collider in Runtime.Current.FindComponents<Collider>())
        {
            if (!collider.Enabled || collider.IsDestroyed || !collider.SceneObject.ActiveInHierarchy || collider.IsTrigger || (layerMask & (1 << collider.SceneObject.Layer)) == 0)
            {
                continue;
            }

            // The strict comparison keeps the first collider found when two distances are equal;
            // hit stays default until something is found.
            if (collider.Cast(ray, radius, maxDistance, out var candidate) && (!found || candidate.Distance < hit.Distance))
            {
                hit = candidate;
                found = true;
            }
        }

        return found;
    }
}
