using System.Numerics;

namespace GameHall.Engine.Scripting;

/// <summary>
/// Vector values for scripts, which reach no types of the base library: positions, sizes and
/// anchors of the engine take these (CS.Vectors.Xy(10, 20)).
/// </summary>
public static class Vectors
{
    public static Vector2 Xy(float x, float y) => new(x, y);

    public static Vector3 Xyz(float x, float y, float z) => new(x, y, z);
}
