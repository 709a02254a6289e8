namespace GameHall.Benchmarks.FishRoom;

/// <summary>A clock the benchmark moves, so four seats can fire at the shot limit as fast as the server answers.</summary>
internal sealed class BenchClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 12, 31, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
