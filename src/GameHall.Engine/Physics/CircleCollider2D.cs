using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>A circle around the object's position (plus the offset), scaled by the larger of the x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override void RefreshShape()
    {
        Kind = ShapeKind.Circle;
        var t = Transform;
        var q = t.LocalRotation;
        Vector3 c;
        float r;
        if (t.Parent is null && q.X == 0f && q.Y == 0f)
        {
            // A root object turned only in the plane, the usual fish: no matrix needed.
            var s = t.LocalScale;
            c = t.LocalPosition + (Offset == Vector2.Zero ? Vector3.Zero : Vector3.Transform(new Vector3(Offset.X * s.X, Offset.Y * s.Y, 0f), q));
            r = MathF.Abs(Radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
        else
        {
            var m = t.LocalToWorld;
            c = Vector3.Transform(new Vector3(Offset, 0f), m);
            var sx = new Vector2(m.M11, m.M12).Length();
            var sy = new Vector2(m.M21, m.M22).Length();
            r = MathF.Abs(Radius) * MathF.Max(sx, sy);
        }

        WorldCentre = c with { Z = 0f };
        WorldRadiusValue = r;
        BoundsMin = new Vector3(c.X - r, c.Y - r, 0f);
        BoundsMax = new Vector3(c.X + r, c.Y + r, 0f);
    }
}
