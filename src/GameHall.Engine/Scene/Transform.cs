using System.Numerics;

namespace GameHall.Engine.Scene;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Set whenever the position, rotation or scale (or, for a rectangle, its layout) takes a new
    /// value; the engine never clears it, whoever watches it does. True for a new object.
    /// </summary>
    public bool HasChanged { get; set; } = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value != _localPosition)
            {
                _localPosition = value;
                HasChanged = true;
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (value != _localRotation)
            {
                _localRotation = value;
                HasChanged = true;
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value != _localScale)
            {
                _localScale = value;
                HasChanged = true;
            }
        }
    }

    /// <summary>The local rotation as Euler angles in degrees (0 to 360; z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Tweening.EulerAngles.FromQuaternion(LocalRotation);
        set => LocalRotation = Tweening.EulerAngles.ToQuaternion(value);
    }

    /// <summary>Local-to-world matrix, scale then rotation then translation, up the parent chain.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Scale, then rotation, then translation, written out: the rotation's rows scaled, the translation in the last row.
            var rotation = LocalRotation;
            var local = rotation.IsIdentity ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(rotation);
            var s = LocalScale;
            if (s != Vector3.One)
            {
                local.M11 *= s.X;
                local.M12 *= s.X;
                local.M13 *= s.X;
                local.M21 *= s.Y;
                local.M22 *= s.Y;
                local.M23 *= s.Y;
                local.M31 *= s.Z;
                local.M32 *= s.Z;
                local.M33 *= s.Z;
            }

            local.Translation = LocalPosition;
            return Parent is { } p ? local * p.LocalToWorld : local;
        }
    }

    public Vector3 Position
    {
        get => Parent is { } p ? Vector3.Transform(LocalPosition, p.LocalToWorld) : LocalPosition;
        set
        {
            // With a parent at x 10 and scale 2, setting x 16 stores (16 - 10) / 2 = 3. A parent
            // matrix without an inverse, such as one with zero scale, leaves the value stored as
            // local.
            if (Parent is { } p && Matrix4x4.Invert(p.LocalToWorld, out var inverse))
            {
                LocalPosition = Vector3.Transform(value, inverse);
            }
            else
            {
                LocalPosition = value;
            }
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? LocalRotation * p.Rotation : LocalRotation;
        set => LocalRotation = Parent is { } p ? value * Quaternion.Inverse(p.Rotation) : value;
    }

    /// <summary>Rotation about the view axis in degrees, the usual case for 2D objects.</summary>
    public float LocalAngle
    {
        get
        {
            var q = LocalRotation;
            // The result lies between -180 and 180, so an angle set to 270 reads back as about
            // -90.
            return MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)))) * 180f / MathF.PI;
        }
        // Replaces the whole rotation, so any tilt about x or y is lost.
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }
}
