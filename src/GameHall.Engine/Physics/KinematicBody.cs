using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Physics;

/// <summary>
/// Marks an object (and the objects below it) as moved by code. Contacts are looked for only in
/// pairs where at least one collider moves with a body: colliders without one are scenery and never
/// touch each other. A non-zero velocity moves the object at each fixed step, before contacts.
/// </summary>
public sealed class KinematicBody : Component
{
    private PhysicsWorld? _world;

    /// <summary>Units per second in the parent's space.</summary>
    public Vector3 Velocity { get; set; }

    protected override void OnEnable()
    {
        SceneObject.BodyCount++;
        _world = SceneObject.Scene.Runtime.Physics;
        _world.AddBody(this);
    }

    protected override void OnDisable()
    {
        SceneObject.BodyCount--;
        _world?.RemoveBody(this);
    }
}
