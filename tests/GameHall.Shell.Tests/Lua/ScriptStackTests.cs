/*
 * Compares StackTop before and after very many calls from the host into Lua, so that even one slot
 * leaked per call shows up. The constructor installs Lua functions that, apart from fail, raise a
 * global counter n and return values the tests ignore. The tests drive them by delegate, event,
 * button or direct call, and where n is checked it proves that the calls really ran.
 */
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Core;
using NLua;
using NLua.Exceptions;
using Xunit;

namespace GameHall.Shell.Tests.Lua;

/// <summary>Every kind of call from the host into Lua leaves the Lua stack as it found it, a million times over.</summary>
public sealed class ScriptStackTests : IDisposable
{
    private const int Calls = 1_000_000;
    private readonly ScriptShell _lua = new();
    private readonly Button _button;

    public ScriptStackTests()
    {
        _button = new SceneObject("Button").AddComponent<Button>();
        _lua.Runtime.SetGlobal("button", _button);
        _lua.Runtime.DoString("""
            n = 0
            function add(a, b) n = n + 1 return a + b, 'two', {} end
            function fail() error('broken') end
            CS.LuaHelperUtil.GetLuaManager().UpdateBeat = function() n = n + 1 return 1, 2, 3 end
            CS.LuaEvents.AddListener('HallNetDispatchData', function(id, body) n = n + 1 return id end)
            button.OnClick:AddListener(function() n = n + 1 return 'ignored' end)
            """);
    }

    public void Dispose() => _lua.Dispose();

    public static TheoryData<string> Kinds => ["function call", "beat", "chunk run", "chunk run in an environment", "event to a Lua listener", "UI callback"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AMillionCallsLeaveTheStackWhereItWas(string kind)
    {
        var runtime = _lua.Runtime;
        var add = (LuaFunction)runtime.DoString("return add")[0]!;
        var env = runtime.NewEnvironment();
        var body = new byte[4];
        // The chunk kinds call nothing that raises n, so it stays 0 for them; a new kind whose
        // name starts with "chunk" falls under the same rule.
        var expected = kind.StartsWith("chunk", StringComparison.Ordinal) ? 0L : Calls;
        // The last arm takes "UI callback" and any name without an arm of its own, so a new kind
        // needs one here.
        Action call = kind switch
        {
            "function call" => () => runtime.Call(add, 1, 2),
            "beat" => () => _lua.Manager.UpdateBeat!(),
            "chunk run" => () => runtime.DoString("return 1"),
            "chunk run in an environment" => () => runtime.RunInEnvironment("x = 1", "chunk", env),
            "event to a Lua listener" => () => ShellHarness.Events.DispatchEvent(NotiConst.HallNetDispatchData, 1136, body),
            _ => _button.OnClick.Invoke,
        };
        // Read after the function and the environment have been fetched, so that only the loop's
        // own calls are measured.
        var top = runtime.StackTop;

        for (var i = 0; i < Calls; i++)
        {
            call();
        }

        Assert.Equal(top, runtime.StackTop);
        Assert.Equal(expected, _lua.Eval("n"));
    }

    [Fact]
    public void FailingCallsKeepTheStackAndTheirTraceback()
    {
        var runtime = _lua.Runtime;
        var fail = (LuaFunction)runtime.DoString("return fail")[0]!;
        var top = runtime.StackTop;
        string? last = null;
        for (var i = 0; i < 100_000; i++)
        {
            // The last message stands for the rest: a traceback that got lost after many failures
            // would be missing from it.
            last = Assert.Throws<LuaScriptException>(() => runtime.Invoke(fail)).Message;
        }

        Assert.Equal(top, runtime.StackTop);
        Assert.Contains("broken", last, StringComparison.Ordinal);
        Assert.Contains("stack traceback", last, StringComparison.Ordinal);
        Assert.Contains("in function 'fail'", last, StringComparison.Ordinal);
    }

    [Fact]
    public void ALuaFunctionReturningValuesWhereNoResultIsExpectedDoesNotThrow()
    {
        var top = _lua.Runtime.StackTop;
        _lua.Manager.UpdateBeat!();
        _button.OnClick.Invoke();
        ShellHarness.Events.DispatchEvent(NotiConst.HallNetDispatchData, 1, Array.Empty<byte>());
        // One each from the beat, the click and the event, so none of the three was skipped.
        Assert.Equal(3L, _lua.Eval("n"));
        Assert.Equal(top, _lua.Runtime.StackTop);
    }
}
