/*
 * Casts rays and spheres by scanning the runtime's list of 3D colliders from start to end, without
 * the grid. Both public casts share one private method, in which a ray is a sphere of radius zero.
 * The layer collision matrix plays no part in casts; only the caller's mask is tested.
 */
namespace GameHall.Engine.Physics;

/// <summary>Ray and sphere casts against the active, non-trigger 3D colliders whose object's layer is in the mask; layer rules of the current runtime.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Cast(ray, 0f, maxDistance, layerMask, out hit);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        return Cast(ray, radius, maxDistance, layerMask, out hit);
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Runtime.Current.Physics.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Runtime.Current.Physics.GetIgnoreLayerCollision(layer1, layer2);

    private static bool Cast(Ray ray, float radius, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var found = false;
        var colliders = Runtime.Current.Physics.Space3D.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = (Collider)colliders[i];
            if (collider.IsTrigger || (layerMask & (1 << collider.SceneObject.Layer)) == 0)
            {
                continue;
            }

            // The nearest hit wins, and at equal distance the lower Id, so list order does not
            // decide. Hits at 3 (Id 7), 3 (Id 2) and 5 (Id 1) leave Id 2. The found flag admits
            // the first hit, before there is one to compare with.
            if (collider.Cast(ray, radius, maxDistance, out var candidate) && (!found || candidate.Distance < hit.Distance || (candidate.Distance == hit.Distance && collider.Id < hit.Collider!.Id)))
            {
                hit = candidate;
                found = true;
            }
        }

        return found;
    }
}
