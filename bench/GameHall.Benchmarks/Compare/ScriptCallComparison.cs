/*
 * Drives LuaCallBenchmarks by hand, with Setup before the pair exists and Cleanup on disposal. A
 * timed run calls one benchmark method 100 times, and the printed times are per single Lua call.
 */
using GameHall.Benchmarks.Lua;

namespace GameHall.Benchmarks.Compare;

/// <summary>A script-surface method called from Lua against a plain Lua-to-Lua call (1,000 calls a loop).</summary>
internal sealed class ScriptCallComparison : IComparison
{
    /// <summary>
    /// Multiplied by the 1,000 calls in each loop this gives 100,000 units per run; a changed loop
    /// length must be carried into UnitsPerRun.
    /// </summary>
    private const int Loops = 100;
    private readonly LuaCallBenchmarks _bench = new();

    public ScriptCallComparison(double scale)
    {
        _bench.Setup();
        Pairs =
        [
            new ComparePair("script-surface call from Lua", "plain Lua call", 0, Math.Max(5, (int)(20 * scale)), () => Repeat(_bench.LuaToLuaCall), () => Repeat(_bench.SurfaceCallWithTwoArguments)) { UnitsPerRun = Loops * 1000 },
        ];
    }

    public IReadOnlyList<ComparePair> Pairs { get; }

    public void Dispose() => _bench.Cleanup();

    private static void Repeat(Action loop)
    {
        for (var i = 0; i < Loops; i++)
        {
            loop();
        }
    }
}
