/*
 * Answers 2D casts by testing the eligible colliders of the 2D space in turn and keeping the
 * nearest hit. The shared private method checks and normalises the direction once, then hands it
 * to the colliders with the radius, which is zero for a ray.
 */
using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>Ray and circle casts against the active, non-trigger 2D colliders whose object's layer is in the mask.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    public static bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit2D hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Cast(origin, direction, 0f, maxDistance, layerMask, out hit);

    public static bool CircleCast(Vector2 origin, float radius, Vector2 direction, out RaycastHit2D hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        return Cast(origin, direction, radius, maxDistance, layerMask, out hit);
    }

    private static bool Cast(Vector2 origin, Vector2 direction, float radius, float maxDistance, int layerMask, out RaycastHit2D hit)
    {
        // The limit is on the squared length, so directions shorter than about 0.000001 throw;
        // normalising a zero vector would give NaN.
        if (direction.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException("A cast needs a direction.", nameof(direction));
        }

        // (3, 4) goes on as (0.6, 0.8), so colliders get a unit direction whatever length the
        // caller gave.
        direction = Vector2.Normalize(direction);
        hit = default;
        var found = false;
        var colliders = Runtime.Current.Physics.Space2D.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = (Collider2D)colliders[i];
            if (collider.IsTrigger || (layerMask & (1 << collider.SceneObject.Layer)) == 0)
            {
                continue;
            }

            // Equal distances go to the lower Id, which keeps the result independent of list
            // order.
            if (collider.Cast(origin, direction, radius, maxDistance, out var candidate) && (!found || candidate.Distance < hit.Distance || (candidate.Distance == hit.Distance && collider.Id < hit.Collider!.Id)))
            {
                hit = candidate;
                found = true;
            }
        }

        return found;
    }
}
