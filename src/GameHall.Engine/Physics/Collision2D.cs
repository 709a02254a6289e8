using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Physics;

/// <summary>
/// A 2D contact as one of its two colliders sees it. The record is reused for the pair's later
/// notifications: read it inside the callback, do not keep it.
/// </summary>
public sealed class Collision2D
{
    internal Collision2D()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;

    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Contact points in the record: 1 while touching, 0 in the end notification.</summary>
    public int ContactCount { get; internal set; }

    /// <summary>A point where the shapes touch, in world space.</summary>
    public Vector2 Point { get; internal set; }

    /// <summary>Unit normal pointing from the other collider toward the receiver's.</summary>
    public Vector2 Normal { get; internal set; }
}
