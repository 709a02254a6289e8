namespace GameHall.Benchmarks.Compare;

/// <summary>
/// One of our operations and its peer on the same input. <see cref="Prepare"/> runs untimed before
/// every timed run of either side (a fresh folder, a fresh copy of an archive the unpacking deletes).
/// </summary>
internal sealed record ComparePair(string Operation, string Peer, double Goal, int Rounds, Action RunPeer, Action RunOurs)
{
    public Action? Prepare { get; init; }

    /// <summary>Work units per timed run (round trips, calls), only for the per-unit times printed.</summary>
    public int UnitsPerRun { get; init; } = 1;
}
