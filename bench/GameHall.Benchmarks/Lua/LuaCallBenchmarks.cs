/*
 * Compares the cost per call of C# entering Lua through the update beat, C# reaching a Lua
 * listener through the dispatcher, Lua calling a C# method, and Lua calling Lua. Setup starts the
 * Lua manager in a headless host, runs a script that hooks itself in, and keeps the resulting
 * delegate and functions in fields for the benchmarks. Three of the paths only raise the Lua
 * global count, so the call itself dominates.
 */
using BenchmarkDotNet.Attributes;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.Lua;
using NLua;

namespace GameHall.Benchmarks.Lua;

/// <summary>What a script hook costs: a Lua function as the per-frame beat, as a dispatcher listener, and a plain Lua-to-Lua call.</summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    /// <summary>
    /// Serves as both the loop length and OperationsPerInvoke; if the two differed, the reported
    /// time per call would be wrong.
    /// </summary>
    private const int InnerCalls = 1000;
    /// <summary>
    /// Built once, so the boxed id and the array don't show up as allocations of each dispatch.
    /// </summary>
    private readonly object[] _args = [1136, Array.Empty<byte>()];
    private LuaManager _lua = null!;
    private Action _beat = null!;
    private LuaFunction _luaLoop = null!;
    private LuaFunction _surfaceLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        ShellState.ResetForTests();
        _ = new HeadlessHost();
        _ = new SceneObject(AppFacade.HostObjectName);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.LuaManager);
        _lua.StartUp(null);
        var lua = _lua.luaEnv!.Lua;
        // parse and body are locals captured by surface, so its loop times the method call without
        // looking up CS.DataParse each round.
        lua.DoString("""
            count = 0
            function beat() count = count + 1 end
            function onData(id, body) count = count + 1 end
            CS.LuaHelperUtil.GetLuaManager().UpdateBeat = beat
            CS.LuaEvents.AddListener('HallNetDispatchData', onData)
            function loop(n) for i = 1, n do beat() end end
            local parse, body = CS.DataParse, CS.DataParse.CreateBytes()
            function surface(n) for i = 1, n do parse.NetworkToHostOrderToInt16(body, 0) end end
            """);
        // Readable only now, because the script above is what assigns UpdateBeat.
        _beat = _lua.UpdateBeat!;
        _luaLoop = (LuaFunction)lua["loop"];
        _surfaceLoop = (LuaFunction)lua["surface"];
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.ShutDown(null);

    [Benchmark(OperationsPerInvoke = InnerCalls)]
    public void UpdateBeatFromCSharp()
    {
        for (var i = 0; i < InnerCalls; i++)
        {
            _beat();
        }
    }

    [Benchmark(OperationsPerInvoke = InnerCalls)]
    public void DispatchToLuaListener()
    {
        var events = GlobalDispatcher.GetInstance();
        for (var i = 0; i < InnerCalls; i++)
        {
            events.DispatchEvent(NotiConst.HallNetDispatchData, _args);
        }
    }

    /// <summary>A script-surface method with two arguments (a byte array and an offset), called from Lua.</summary>
    [Benchmark(OperationsPerInvoke = InnerCalls)]
    public void SurfaceCallWithTwoArguments() => _surfaceLoop.Call(InnerCalls);

    [Benchmark(OperationsPerInvoke = InnerCalls, Baseline = true)]
    public void LuaToLuaCall() => _luaLoop.Call(InnerCalls);
}
