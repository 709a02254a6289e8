using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Physics;

/// <summary>
/// What 2D and 3D colliders share: the trigger flag and the world-space shape the contact step and
/// the casts read. A collider takes part in contacts and casts while it is enabled on an active object.
/// </summary>
public abstract class ColliderBase : Component
{
    private PhysicsWorld? _world;

    /// <summary>A trigger reports trigger contacts instead of collisions and is not hit by casts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Registration number: contacts are ordered by it, so delivery does not depend on hashing or timing.</summary>
    internal int Id { get; set; }

    /// <summary>Position in the world's list while registered; -1 otherwise.</summary>
    internal int Slot { get; set; } = -1;

    internal ShapeKind Kind { get; set; }

    /// <summary>Circle or sphere centre, or the polygon's centroid; z is 0 for 2D shapes.</summary>
    internal Vector3 WorldCentre { get; set; }

    internal float WorldRadiusValue { get; set; }

    internal Vector3 BoundsMin { get; set; }

    internal Vector3 BoundsMax { get; set; }

    /// <summary>Polygon corners in world space, counter-clockwise; only the first <see cref="VertexCount"/> are used.</summary>
    internal Vector2[] Vertices { get; set; } = [];

    internal int VertexCount { get; set; }

    /// <summary>False when the transform gave a shape that cannot be tested (not finite); such a collider touches nothing.</summary>
    internal bool IsValid { get; set; }

    internal bool HasBody { get; set; }

    internal bool IsRegistered => Slot >= 0 && !IsDestroyed;

    internal abstract bool Is2D { get; }

    /// <summary>Computes the world shape and bounds from the transform.</summary>
    internal abstract void RefreshShape();

    internal void RefreshAll()
    {
        RefreshShape();
        var min = BoundsMin;
        var max = BoundsMax;
        IsValid = float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Y) && float.IsFinite(max.Z);
        HasBody = false;
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            if (o.BodyCount > 0)
            {
                HasBody = true;
                break;
            }
        }
    }

    protected sealed override void OnEnable()
    {
        _world = SceneObject.Scene.Runtime.Physics;
        _world.Add(this);
    }

    protected sealed override void OnDisable() => _world?.Remove(this);
}
