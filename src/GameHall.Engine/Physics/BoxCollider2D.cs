using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>A rectangle around the object's position (plus the offset), turned and scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private readonly Vector2[] _corners = new Vector2[4];

    public Vector2 Size { get; set; } = Vector2.One;

    internal override void RefreshShape()
    {
        var h = Vector2.Abs(Size) * 0.5f;
        _corners[0] = new Vector2(-h.X, -h.Y);
        _corners[1] = new Vector2(h.X, -h.Y);
        _corners[2] = new Vector2(h.X, h.Y);
        _corners[3] = new Vector2(-h.X, h.Y);
        PolygonShape.Refresh(this, _corners, Offset);
    }
}
