using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using GameHall.Engine.Scripting;

namespace GameHall.Engine.Tests.Scripting;

/// <summary>
/// A script's first touch of a member runs it through the interpreter: the calling thread (in the
/// app the main one, within a frame) compiles no code for it; a member used again is compiled on a worker.
/// (The interpreter reaches constructors through reflection, whose own small stub is compiled once per
/// constructor in the process; the probe's instances come from a factory method.)
/// </summary>
public sealed class ScriptInvokerTierTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.BeginNew();
    private readonly List<LuaRuntime> _runtimes = [];

    public void Dispose()
    {
        foreach (var runtime in _runtimes)
        {
            runtime.Dispose();
        }
    }

    private LuaRuntime NewRuntime()
    {
        var runtime = new LuaRuntime(new ScriptTypeMap([typeof(TierProbe)]), _ => null);
        _runtimes.Add(runtime);
        return runtime;
    }

    [Theory]
    [InlineData("return CS.TierProbe.Twice(21)", 42L)]
    [InlineData("return CS.TierProbe.Label", "probe")]
    [InlineData("CS.TierProbe.Count = 7; return CS.TierProbe.Count", 7L)]
    [InlineData("local p = CS.TierProbe.Make(40); return p:Add(2)", 42L)]
    [InlineData("local p = CS.TierProbe.Make(1); p.Total = 9; return p.Total", 9L)]
    public void AFirstUseInARuntimeCompilesNothingOnTheCallingThread(string chunk, object expected)
    {
        // A first runtime runs the chunk: the bridge's own code and the probe's methods get compiled.
        foreach (var method in typeof(TierProbe).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }

        Assert.Equal(expected, NewRuntime().DoString(chunk)[0]);
        var fresh = NewRuntime();
        fresh.DoString("return 1");

        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var result = fresh.DoString(chunk)[0];
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(expected, result);
        Assert.Equal(0, compiled);
    }

    [Fact]
    public async Task TheSecondUseHasTheMemberCompiledOnAWorkerAndTheCompiledInvokerGivesTheSameResults()
    {
        var runtime = NewRuntime();
        Assert.Equal(42L, runtime.DoString("return CS.TierProbe.Twice(21)")[0]);
        var group = Assert.IsType<ScriptMethodGroup>(runtime.ClassOf(typeof(TierProbe))!.FindStatic(nameof(TierProbe.Twice)));
        var tiers = group.Overloads[0].InvokerTiers!;
        Assert.Equal(1, tiers.Uses);
        Assert.Null(tiers.Compiling);

        Assert.Equal(10L, runtime.DoString("return CS.TierProbe.Twice(5)")[0]);
        Assert.NotNull(tiers.Compiling);
        await tiers.Compiling;

        Assert.True(tiers.IsCompiled);
        Assert.Equal(-8L, runtime.DoString("return CS.TierProbe.Twice(-4)")[0]);
        Assert.Equal(3, tiers.Uses);
        Assert.Equal(45L, runtime.DoString("local p = CS.TierProbe(40); p:Add(2); p:Add(3); return p.Total")[0]);
    }
}
