using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Physics;

/// <summary>Where a 2D cast met a collider: the contact point, the surface normal and the travelled distance.</summary>
public struct RaycastHit2D
{
    public Vector2 Point { get; set; }

    public Vector2 Normal { get; set; }

    public float Distance { get; set; }

    public Collider2D? Collider { get; set; }

    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public readonly Transform? Transform => Collider?.Transform;
}
