/*
 * Reuses the setup and echo methods of RoundTripBenchmarks outside its usual runner, so this class
 * calls Setup before building the pair and Cleanup on disposal. Each timed run repeats one echo
 * method 2,000 times.
 */
using GameHall.Benchmarks.Net;

namespace GameHall.Benchmarks.Compare;

/// <summary>Echo round trips through the game connection (main-thread hand-off included) against a blocking raw socket.</summary>
internal sealed class RoundTripComparison : IComparison
{
    /// <summary>
    /// Also passed as UnitsPerRun, so the printed times are per round trip.
    /// </summary>
    private const int PerRun = 2000;
    private readonly RoundTripBenchmarks _bench = new();

    public RoundTripComparison(double scale)
    {
        _bench.Setup();
        Pairs =
        [
            new ComparePair("round trip, game connection", "raw socket echo", 0.9, Math.Max(5, (int)(40 * scale)), () => Repeat(_bench.RawSocketEcho), () => Repeat(_bench.ConnectionEcho)) { UnitsPerRun = PerRun },
        ];
    }

    public IReadOnlyList<ComparePair> Pairs { get; }

    public void Dispose() => _bench.Cleanup();

    /// <summary>
    /// Both sides go through this same loop and delegate call, which keeps the overhead equal.
    /// </summary>
    private static void Repeat(Func<int> echo)
    {
        for (var i = 0; i < PerRun; i++)
        {
            echo();
        }
    }
}
