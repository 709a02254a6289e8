namespace GameHall.Shell.Fish;

/// <summary>The header of one fish trace; pooled by the trace store.</summary>
public class TraceHeader
{
    /// <summary>Number of point records in the file for this trace.</summary>
    public int pointCount;

    /// <summary>Seconds between consecutive points.</summary>
    public float timeInterval;

    public int traceId;

    /// <summary>1: every point carries an orientation target.</summary>
    public byte type;

    /// <summary>3D files only: 1: points carry a depth value.</summary>
    public byte traceType;
}
