using System.Numerics;

namespace GameHall.Shell.Fish;

/// <summary>One sample of a fish trace in scene units (origin at the screen centre, y up); pooled by the trace store.</summary>
public class TracePoint
{
    /// <summary>The no-target marker's x and y, as stored in a 32-bit float (999990000 becomes 999990016).</summary>
    public const float NoTarget = 999990000f;

    public Vector3 pos;

    /// <summary>Orientation target in the same units, or (<see cref="NoTarget"/>, <see cref="NoTarget"/>, z).</summary>
    public Vector3 oriented;
}
