using System.Globalization;
using System.Runtime;
using GameHall.Engine.Scripting;
using GameHall.Engine.Threading;

namespace GameHall.Engine.Tests.Scripting;

/// <summary>
/// A script's first touch of a member runs a first tier that compiles no code on the calling thread
/// (in the app the main one, within a frame); from its second use in the process a member is
/// compiled on a worker, and runtimes share it. (Reflection's own invoke stubs, which the app turns
/// off, would be compiled on a second reflection call: each case here touches members of its own.)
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
        var runtime = new LuaRuntime(new ScriptTypeMap([typeof(TierProbe), typeof(TierTwin)]), _ => null);
        _runtimes.Add(runtime);
        return runtime;
    }

    [Theory]
    [InlineData("return CS.{0}.Twice(21)", 42L)]
    [InlineData("return CS.{0}.Label", "probe")]
    [InlineData("CS.{0}.Count = 7; return CS.{0}.Count", 7L)]
    [InlineData("local p = CS.{0}.Make(40); return p:Add(2)", 42L)]
    [InlineData("local p = CS.{0}.Create(1); p.Total = 9; return p.Total", 9L)]
    public void AMembersFirstUsesCompileNothingOnTheCallingThread(string chunk, object expected)
    {
        // The twin's same members, used twice first: the bridge's own code, the tiers' and the twin's
        // methods get compiled; the probe's methods are compiled ahead.
        JitWarmUp.Prepare(typeof(TierProbe));

        var twin = string.Format(CultureInfo.InvariantCulture, chunk, nameof(TierTwin));
        Assert.Equal(expected, NewRuntime().DoString(twin)[0]);
        Assert.Equal(expected, NewRuntime().DoString(twin)[0]);
        var fresh = NewRuntime();
        fresh.DoString("return 1");

        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var result = fresh.DoString(string.Format(CultureInfo.InvariantCulture, chunk, nameof(TierProbe)))[0];
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(expected, result);
        Assert.Equal(0, compiled);
    }

    [Fact]
    public async Task TheSecondUseInAnyRuntimeHasTheMemberCompiledOnAWorkerAndTheCompiledInvokerGivesTheSameResults()
    {
        var runtime = NewRuntime();
        Assert.Equal(63L, runtime.DoString("return CS.TierProbe.Thrice(21)")[0]);
        var group = Assert.IsType<ScriptMethodGroup>(runtime.ClassOf(typeof(TierProbe))!.FindStatic(nameof(TierProbe.Thrice)));
        var tiers = group.Overloads[0].Tiers;
        Assert.Equal(1, tiers.Uses);
        Assert.Null(tiers.Compiling);

        var other = NewRuntime();
        Assert.Equal(15L, other.DoString("return CS.TierProbe.Thrice(5)")[0]);
        Assert.NotNull(tiers.Compiling);
        await tiers.Compiling;

        Assert.True(tiers.IsCompiled);
        Assert.Equal(-12L, runtime.DoString("return CS.TierProbe.Thrice(-4)")[0]);
        Assert.Equal(3, tiers.Uses);
        Assert.Equal(45L, runtime.DoString("local p = CS.TierProbe(40); p:Add(2); p:Add(3); return p.Total")[0]);
    }
}
