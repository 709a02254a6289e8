using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Physics;

/// <summary>Where a cast met a collider: the contact point, the surface normal and the travelled distance.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; set; }

    public Vector3 Normal { get; set; }

    public float Distance { get; set; }

    public Collider? Collider { get; set; }

    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public readonly Transform? Transform => Collider?.Transform;
}
