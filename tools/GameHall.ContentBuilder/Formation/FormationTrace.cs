namespace GameHall.ContentBuilder.Formation;

/// <summary>One trace as it stands in a formation file: header values and the raw fixed-point values of each point record.</summary>
public sealed record FormationTrace(int Id, int IntervalMs, byte Type, byte TraceType, IReadOnlyList<int[]> Points);
