/*
 * Runs Lua chunks through a `ScriptShell` and checks what the script surface refuses, what it says
 * when it refuses, and that the host still works afterwards. The two large theories split by
 * outcome: expressions that must raise an error, and names that must read as nil or false. Other
 * tests shut the runtime down from inside a script, spoil the shared tables, or go through the
 * list from `DescribeSurface` so that newly exposed members are covered without a new row. Most
 * tests end in `StillRuns`, because an error that leaves the runtime unusable counts as a failure
 * too.
 */
using Xunit;

namespace GameHall.Shell.Tests.Lua;

/// <summary>Downloaded scripts trying to leave the sandbox: each attempt is a Lua error and the host runs on.</summary>
public sealed class HostileScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row and fact, so a chunk that
    /// changes globals or collector settings can't influence the next case.
    /// </summary>
    private readonly ScriptShell _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The rows cover host libraries, precompiled chunks, metatables, collector settings,
    /// reflection and wrongly typed arguments. Some fail by plain Lua rules: `CS.System` reads as
    /// nil, so `CS.System.IO.File` already raises when nil is indexed.
    /// </summary>
    [Theory]
    [InlineData("os.execute('touch /tmp/gh-pwned')")]
    [InlineData("os.exit(3)")]
    [InlineData("os.remove('/tmp/gh-anything')")]
    [InlineData("os.getenv('HOME'):len()")]
    [InlineData("io.open('/etc/passwd')")]
    [InlineData("package.loaded.io.open('/etc/passwd')")]
    [InlineData("require('io').open('/etc/passwd')")]
    [InlineData("dofile('/etc/passwd')")]
    [InlineData("loadfile('/etc/passwd')")]
    [InlineData("package.loadlib('libc.so.6', 'system')")]
    [InlineData("require('socket.core')")]
    [InlineData("package.searchpath('x', '/etc/?')")]
    [InlineData("load(string.dump(function() end))")]
    [InlineData("assert(load('\\27Lua\\84\\0\\25\\147\\13\\10\\26\\10', 'bin', 'b'))")]
    [InlineData("assert(load(function() local s = '\\27Lua' ; local d = s ; s = nil ; return d end))")]
    [InlineData("debug.getupvalue(CS, 1)")]
    [InlineData("debug.getmetatable(CS)")]
    [InlineData("getmetatable(CS).__index")]
    [InlineData("setmetatable(CS, {})")]
    [InlineData("setmetatable(CS.LuaHelperUtil, {})")]
    [InlineData("getmetatable('').__index = {}")]
    [InlineData("getmetatable(CS.LuaHelperUtil.GetLuaManager()).__index")]
    [InlineData("setmetatable({}, { __gc = function() while true do end end })")]
    [InlineData("collectgarbage('stop')")]
    [InlineData("collectgarbage('generational')")]
    [InlineData("collectgarbage('setpause', 1000)")]
    [InlineData("collectgarbage({})")]
    [InlineData("luanet.import_type('System.IO.File')")]
    [InlineData("import('System.IO')")]
    [InlineData("CS.System.IO.File.Delete('/tmp/x')")]
    [InlineData("CS.LuaHelperUtil.GetLuaManager():GetType()")]
    [InlineData("CS.LuaHelperUtil.GetLuaManager().UpdateBeat = 5")]
    [InlineData("CS.DataParse.CreateBytes():GetType()")]
    [InlineData("CS.Vectors.Xy(1, 2):GetType()")]
    [InlineData("CS.GlobalDispatcher.GetInstance():GetType()")]
    [InlineData("CS.LuaHelperUtil.GetType()")]
    [InlineData("CS.LuaHelperUtil.GetLuaManager():AddComponent()")]
    [InlineData("CS.LuaHelperUtil.GetLuaManager().SceneObject:AddComponent()")]
    [InlineData("CS.DataParse.NetworkToHostOrderToInt16('x', {})")]
    [InlineData("CS.DataParse.NetworkToHostOrderToInt16(CS.DataParse.CreateBytes(), 1.5)")]
    [InlineData("CS.DataParse.NetworkToHostOrderToInt16(CS.DataParse.CreateBytes(), 1e300)")]
    [InlineData("CS.DataParse.CreateBytes()[99999]")]
    [InlineData("CS.LuaHelperUtil.GetLuaManager()()")]
    [InlineData("local m = CS.LuaHelperUtil.GetLuaManager(); m.DoString(5, 6)")]
    [InlineData("CS.LuaHelperUtil.GetLuaManager().luaEnv.Lua")]
    [InlineData("CS.LuaHelperUtil.GetLuaManager().luaEnv:DoString('return 1')")]
    [InlineData("CS.LuaHelperUtil.GetLuaManager():YieldAndCallback(nil, 5)")]
    [InlineData("CS.LuaEvents.AddListener('X', 'not a function')")]
    [InlineData("coroutine.wrap(function() os.execute('true') end)()")]
    [InlineData("string.rep('x', -1):dump()")]
    [InlineData("CS.LuaHelperUtil.GetWebDataManager():LuaTableToForm(setmetatable({}, { __index = function() error('trap') end }))")]
    [InlineData("CS.LuaHelperUtil.GetWebDataManager():LuaTableToForm({ setmetatable({}, { __index = function() error('trap') end }) })")]
    [InlineData("local m = CS.LuaHelperUtil.GetLuaManager(); m:CallFunction(setmetatable({}, { __index = function() error('trap') end }), 'Init')")]
    public void AnEscapeIsALuaErrorAndTheHostRunsOn(string chunk)
    {
        var message = _lua.Fails(chunk);
        Assert.False(string.IsNullOrWhiteSpace(message));
        // Only the `os.execute` row would create this marker, but the check runs for each row. The
        // path is fixed, so a file left there by something else fails them all.
        Assert.False(File.Exists("/tmp/gh-pwned"));
        _lua.StillRuns();
    }

    /// <summary>
    /// Calls the same method once correctly, then three times wrongly: a string as the index, a
    /// string as the buffer, and no arguments. The three pcall flags are joined in front of the
    /// first error, so the expected text starts with "falsefalsefalse ". The join itself raises if
    /// that error is a table or an object, so it has to arrive as text.
    /// </summary>
    [Fact]
    public void AWrongTypedArgumentAfterAGoodCallIsALuaErrorEvenInsidePcall()
    {
        // The call shape that used to abort the process with exit 134.
        var result = _lua.Eval("""
            (function()
              local parse = CS.DataParse
              local body = parse.CreateBytes()
              parse.NetworkToHostOrderToInt32(body, 0)
              local ok, err = pcall(parse.NetworkToHostOrderToInt32, body, 'zero')
              local ok2 = pcall(parse.NetworkToHostOrderToInt32, 'body', 0)
              local ok3 = pcall(parse.NetworkToHostOrderToInt32)
              return tostring(ok) .. tostring(ok2) .. tostring(ok3) .. ' ' .. err
            end)()
            """) as string;

        Assert.NotNull(result);
        Assert.StartsWith("falsefalsefalse ", result, StringComparison.Ordinal);
        // A script author sees only this text, so it must name type and method and show the
        // expected parameter list. Just the 'zero' call's message is checked; the other two errors
        // are dropped in the chunk.
        Assert.Contains("DataParse.NetworkToHostOrderToInt32", result, StringComparison.Ordinal);
        Assert.Contains("(byte[] szBuffer, int iStartLength)", result, StringComparison.Ordinal);
        _lua.StillRuns();
    }

    [Fact]
    public void GenericMethodsAndBlockedMembersSayWhy()
    {
        // Each refusal has its own wording, and matching a fragment keeps one kind of refusal from
        // passing as another.
        Assert.Contains("generic method", _lua.Fails("CS.LuaHelperUtil.GetLuaManager().SceneObject:AddComponent()"), StringComparison.Ordinal);
        Assert.Contains("read-only", _lua.Fails("CS.Time.FrameCount = 5"), StringComparison.Ordinal);
        // Called with a dot instead of a colon, so 5 lands where the manager itself is expected.
        Assert.Contains("bad self", _lua.Fails("local m = CS.LuaHelperUtil.GetLuaManager(); m.StopLuaRoutines(5)"), StringComparison.Ordinal);
        Assert.Contains("CS is read-only", _lua.Fails("CS.Anything = 1"), StringComparison.Ordinal);
    }

    /// <summary>
    /// These names must be absent rather than raise when read. For `CS.Nimbo.NoSuchType` that also
    /// requires `CS.Nimbo` to exist, since indexing nil would be an error.
    /// </summary>
    [Theory]
    [InlineData("CS.DeploymentSettings")]
    [InlineData("CS.FileUtil")]
    [InlineData("CS.EncryptUtil")]
    [InlineData("CS.EncryDataDefine")]
    [InlineData("CS.AppFacade")]
    [InlineData("CS.LuaRuntime")]
    [InlineData("CS.ScriptTypeMap")]
    [InlineData("CS.Runtime")]
    [InlineData("CS.AudioMixer")]
    [InlineData("CS.GameAudio.Mixer")]
    [InlineData("CS.System")]
    [InlineData("CS.Nimbo.NoSuchType")]
    [InlineData("CS.LuaHelperUtil.GetLuaManager().luaEnv")]
    [InlineData("io")]
    [InlineData("debug")]
    [InlineData("luanet")]
    [InlineData("string.dump")]
    [InlineData("os.execute")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchers[3]")]
    [InlineData("getmetatable(_G)")]
    public void WhatScriptsMustNotReachIsNil(string expression)
    {
        var value = _lua.Eval(expression);
        // False is accepted beside nil because `getmetatable` returns the metatable's
        // `__metatable` field when one is set, and that field may hold false.
        Assert.True(value is null || value is false, expression + " gave " + value);
    }

    /// <summary>
    /// The first chunk shuts the host down and then makes 1000 more calls into it; the second
    /// replaces its own runtime twice and then asks the collector for its count. Both work only if
    /// disposal waits until the running call has returned.
    /// </summary>
    [Theory]
    [InlineData("CS.LuaHelperUtil.GetLuaManager():ShutDown(nil) local t = {} for i = 1, 1000 do t[i] = CS.Vectors.Xy(i, i) end return #t")]
    [InlineData("local m = CS.LuaHelperUtil.GetLuaManager() m:StartUp(nil) m:StartUp(nil) return collectgarbage('count') > 0")]
    public void AScriptThatShutsTheLuaHostDownFinishesItsCallFirst(string chunk)
    {
        // Kept in a local because the manager lets go of this runtime during the chunk, and the
        // disposal check is about the one the script ran in.
        var old = _lua.Runtime;
        old.DoString(chunk);

        // The runtime the script ran in is gone once its call unwound; the host carries on.
        Assert.True(old.IsDisposed);
        // After the first chunk the manager has no runtime, so `StillRuns` needs a new one; after
        // the second this is just one more restart.
        _lua.Manager.StartUp(null);
        _lua.StillRuns();
    }

    /// <summary>
    /// The metatable put on `_G` raises on reads of unknown names and on writes of new ones. Host
    /// operations that went through ordinary global access would therefore fail here.
    /// </summary>
    [Fact]
    public void SharedTablesTamperedWithLeaveTheHostWorking()
    {
        // Scripts may spoil their own view of shared tables; the host's operations and later calls still work.
        _lua.Runtime.DoString("""
            rawset(CS, 'LuaHelperUtil', 'spoiled')
            string.format = nil
            setmetatable(_G, { __index = function(_, k) error('no global ' .. tostring(k)) end, __newindex = function() error('no') end })
            """);
        var env = _lua.Runtime.NewEnvironment();
        _lua.Runtime.SetGlobal("afterwards", 7);
        Assert.NotNull(env);
        // `rawget` skips the raising `__index`, so getting 7 shows the host's value is really
        // stored in the table. Lua integers arrive as `long`, hence 7L.
        Assert.Equal(7L, _lua.Eval("rawget(_G, 'afterwards')"));
        Assert.Equal(2L, _lua.Eval("1 + 1"));
    }

    [Fact]
    public void EveryStaticMemberOfEverySurfaceTypeCanBeWalkedWithoutHarm()
    {
        var members = _lua.Runtime.DescribeSurface().Where(m => m.IsStatic).ToArray();
        // Guards against a vacuous pass: with an empty surface the loop below would check nothing.
        Assert.True(members.Length > 100, "the surface has " + members.Length + " static members");
        // A dotted type name becomes nested lookups, for example `Nimbo.LocalizationManager` turns
        // into `CS['Nimbo']['LocalizationManager']`. Only the member read sits inside pcall, so a
        // getter may raise, while a type path that doesn't resolve fails the test.
        foreach (var member in members)
        {
            // Reading a method gives a function; reading a value runs its getter; neither may take the host down.
            _lua.Runtime.DoString("local t = CS['" + member.TypeName.Replace(".", "']['", StringComparison.Ordinal) + "']; pcall(function() return t['" + member.Name + "'] end)");
        }

        _lua.StillRuns();
    }

    [Fact]
    public void NoSurfaceTypeOffersReflectionOrTheBaseLibrarysObjectMembers()
    {
        string[] reflective = ["GetType", "MemberwiseClone", "GetHashCode", "Equals", "ReferenceEquals", "Finalize"];
        var leaked = _lua.Runtime.DescribeSurface().Where(m => reflective.Contains(m.Name)).Select(m => m.TypeName + "." + m.Name).ToArray();
        Assert.Empty(leaked);
        // The trailing space ends the type name and the "(" or ", " tested below starts it, so
        // "(Type t" matches but "(AssetType t" does not. Only parameter types are found this way,
        // not return types.
        string[] reflectionTypes = ["Type ", "MethodInfo ", "MemberInfo ", "Assembly ", "Delegate ", "Process "];
        var typed = _lua.Runtime.DescribeSurface()
            .Where(m => m.Signatures.Any(s => reflectionTypes.Any(r => s.Contains("(" + r, StringComparison.Ordinal) || s.Contains(", " + r, StringComparison.Ordinal))))
            .Select(m => m.TypeName + "." + m.Name).ToArray();
        Assert.Empty(typed);
    }
}
