namespace GameHall.Engine.Physics;

/// <summary>The world-space shape a collider has after its last refresh.</summary>
internal enum ShapeKind
{
    Circle,
    Polygon,
    Sphere,
    Box,
}
