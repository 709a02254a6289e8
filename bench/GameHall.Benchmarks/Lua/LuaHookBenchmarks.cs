/*
 * Runs one Lua frame in two runtimes that differ only in EnforceTimeLimit, so the gap between the
 * benchmarks is the price of the limit. Setup loads the same script into both and keeps each one's
 * frame function, which has to be invoked through the runtime that created it.
 */
using BenchmarkDotNet.Attributes;
using GameHall.Engine.Scripting;
using GameHall.Shell.Lua;
using NLua;

namespace GameHall.Benchmarks.Lua;

/// <summary>What the time budget (its watchdog and raising hook) costs on a Lua-heavy frame: the same frame with and without it.</summary>
[MemoryDiagnoser]
public class LuaHookBenchmarks
{
    /// <summary>
    /// One call does 20 steps over 200 tables, 4,000 inner rounds. The tables outlive the call, so
    /// x keeps growing by 1.5 * 0.016 = 0.024 a step until it passes 1000 and restarts at 0.
    /// </summary>
    private const string Frame = """
        local fish = {}
        for i = 1, 200 do fish[i] = { x = i, y = -i, vx = 1.5, vy = 0.5 } end
        function frame()
          local sum = 0
          for step = 1, 20 do
            for i = 1, #fish do
              local f = fish[i]
              f.x = f.x + f.vx * 0.016
              f.y = f.y + f.vy * 0.016
              if f.x > 1000 then f.x = 0 end
              sum = sum + f.x * f.y
            end
          end
          return sum
        end
        """;

    private LuaRuntime _hooked = null!;
    private LuaRuntime _plain = null!;
    private LuaFunction _hookedFrame = null!;
    private LuaFunction _plainFrame = null!;

    [GlobalSetup]
    public void Setup()
    {
        var types = new ScriptTypeMap(ScriptSurface.Types);
        _hooked = new LuaRuntime(types, _ => null);
        _plain = new LuaRuntime(types, _ => null) { EnforceTimeLimit = false };
        _hooked.DoString(Frame);
        _plain.DoString(Frame);
        _hookedFrame = (LuaFunction)_hooked.DoString("return frame")[0]!;
        _plainFrame = (LuaFunction)_plain.DoString("return frame")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hooked.Dispose();
        _plain.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutBudget() => _plain.Invoke(_plainFrame);

    [Benchmark]
    public void FrameWithBudget() => _hooked.Invoke(_hookedFrame);
}
