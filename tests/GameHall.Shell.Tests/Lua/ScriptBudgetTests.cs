/*
 * Runs endless and memory-hungry Lua chunks against a live runtime and checks that they end in a
 * LuaScriptException the host survives. xUnit builds a new instance for each case, so the limits
 * set in the constructor act on a fresh ScriptShell. The chunk tests go through Fails, search the
 * returned message, then call StillRuns to prove that the runtime still evaluates with a balanced
 * stack.
 */
using NLua.Exceptions;
using Xunit;

namespace GameHall.Shell.Tests.Lua;

/// <summary>Scripts that would run for ever or eat the machine are stopped with a Lua error; the host runs on.</summary>
public sealed class ScriptBudgetTests : IDisposable
{
    private readonly ScriptShell _lua = new();

    public ScriptBudgetTests()
    {
        // Short, so endless scripts end soon; not so short that a collection in a neighbouring test
        // (the allocation bombs run beside these) stops a trivial call for longer.
        _lua.Runtime.TimeLimit = TimeSpan.FromSeconds(1);
        // Counted from what the started runtime already uses, so a chunk has 32 MiB of room
        // whatever the loaded surface takes.
        _lua.Runtime.MemoryLimit = _lua.Runtime.MemoryUsed + (32L * 1024 * 1024);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The rows with pcall, xpcall or TryCall would catch an ordinary error and go on looping, so
    /// they pass only if the stop gets through to the host.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local n = 0 while true do n = n + 1 end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("xpcall(function() while true do end end, function() while true do end end)")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    [InlineData("while true do CS.ScriptUtil.TryCall(function() while true do end end) end")]
    [InlineData("local f f = function() return pcall(f) end while true do f() end")]
    public void AnEndlessScriptEndsWithABudgetErrorAndALoggedTraceback(string chunk)
    {
        var message = _lua.Fails(chunk);

        Assert.Contains("budget", message, StringComparison.Ordinal);
        Assert.Contains("stack traceback", message, StringComparison.Ordinal);
        Assert.Contains(_lua.Shell.Lines, l => l.Contains("Lua script stopped", StringComparison.Ordinal) && l.Contains("stack traceback", StringComparison.Ordinal));
        _lua.StillRuns();
    }

    [Fact]
    public void AnEndlessBeatIsStoppedAndTheNextFrameRunsItAgain()
    {
        // The counter goes up before the loop, so the first beat hangs at 1 until the time limit
        // and the second sees 2 and returns.
        _lua.Runtime.DoString("beats = 0; CS.LuaHelperUtil.GetLuaManager().UpdateBeat = function() beats = beats + 1; if beats == 1 then while true do end end end");
        Assert.Throws<LuaScriptException>(() => _lua.Manager.UpdateBeat!());
        _lua.Manager.UpdateBeat!();
        Assert.Equal(2L, _lua.Eval("beats"));
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = { i } end")]
    [InlineData("local s = string.rep('x', 1024 * 1024 * 1024)")]
    [InlineData("local t = {} local s = 'xxxxxxxxxxxxxxxx' for i = 1, 64 do s = s .. s t[i] = s end")]
    [InlineData("local t = {} while true do t[#t + 1] = CS.Vectors.Xy(#t, 1) end")]
    [InlineData("local t = {} while true do t[#t + 1] = CS.DataParse.CreateBytes() end")]
    [InlineData("local t = {} while true do t[#t + 1] = tostring(#t) .. string.rep('y', 1000) end")]
    public void AnAllocationBombMeetsTheCeilingAsALuaError(string chunk)
    {
        var message = _lua.Fails(chunk);

        // Either word will do, since a slow bomb can reach the time limit before the memory
        // ceiling.
        Assert.True(message.Contains("memory", StringComparison.Ordinal) || message.Contains("budget", StringComparison.Ordinal), message);
        // Unreachable objects count as used until they are collected, so the reading is taken
        // after a full collection.
        _lua.Runtime.DoString("collectgarbage('collect')");
        Assert.True(_lua.Runtime.MemoryUsed < _lua.Runtime.MemoryLimit, "the garbage of the bomb is collected");
        _lua.StillRuns();
    }

    [Fact]
    public void HostOperationsThatScriptsCallAreNotRefusedMemoryHalfWay()
    {
        // Close to the ceiling, a host call that pushes results still completes; the script's next allocation fails instead.
        _lua.Runtime.TimeLimit = TimeSpan.FromSeconds(60);
        // With 60 seconds allowed, memory has to run out first; each pass keeps a new string,
        // LuaManager0, LuaManager1 and so on.
        var message = _lua.Fails("local t = {} while true do t[#t + 1] = CS.ScriptUtil.TypeName(CS.LuaHelperUtil.GetLuaManager()) .. #t end");
        Assert.Contains("memory", message, StringComparison.Ordinal);
        _lua.StillRuns();
    }
}
