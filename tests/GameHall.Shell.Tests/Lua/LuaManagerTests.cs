/*
 * Drives `LuaManager` together with `ResourceManager`, and in some tests `GameManager`, through
 * real frames of the shell's host. A typical test starts the Lua runtime, writes a scrambled
 * bundle to disk, steps frames until it has loaded, and then reads Lua globals back through
 * `Eval`. Loading and routines progress only while the host is stepped, so results are awaited
 * with `RunUntil` or a fixed number of frames. Paths and settings such as `AppPaths.DataPath` and
 * `AppConst` are static and shared, so the constructor sets them before a test writes or loads
 * content.
 */
using System.Collections;
using GameHall.Engine.Routines;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using GameHall.Shell.Lua;
using NLua.Exceptions;
using Xunit;

namespace GameHall.Shell.Tests.Lua;

public sealed class LuaManagerTests : IDisposable
{
    private readonly ShellHarness _shell = new();
    /// <summary>
    /// Captured by the field initializer, which runs before the constructor body overwrites the
    /// path.
    /// </summary>
    private readonly string _savedDataPath = AppPaths.DataPath;
    private readonly string _appDir;
    private readonly LuaManager _lua;
    private readonly ResourceManager _resources;

    public LuaManagerTests()
    {
        _appDir = Path.Combine(_shell.DataDir, "app");
        AppPaths.DataPath = _appDir;
        // Game 0 takes its folder name from this, so `GetGameNamePath(0)` gives "hall_dev" and the
        // hall's Lua bundle is "hall_dev_lua". Changing it means changing the paths spelled out in
        // the tests.
        AppConst.Name_Hall = "hall_dev";
        _ = new SceneObject(AppFacade.HostObjectName);
        // The fixture scrambles bundles with this same key text, so the settings must carry it
        // before a bundle is loaded.
        GameTreeFixture.UseTestKey();
        _resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.ResourceManager);
        // Only added, not started: `luaEnv` stays null until a test calls `StartUp`, and some
        // tests depend on that.
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.LuaManager);
    }

    public void Dispose()
    {
        // The path is static, so without this later tests would inherit this test's folder.
        AppPaths.DataPath = _savedDataPath;
        _shell.Dispose();
    }

    /// <summary>Writes the game's Lua bundle, initialises the game and runs frames until its Lua bundle is in memory.</summary>
    private void LoadLuaGame(int gameID, Dictionary<string, string> modules)
    {
        // The bundle and its manifest must be on disk before initialisation starts, because the
        // manifest is what lists the Lua bundle.
        GameTreeFixture.WriteLuaGame(gameID, modules);
        var ready = false;
        _resources.InitGameAssetBundle(gameID, () => ready = true);
        // The callback fires during a stepped frame, so the frames have to be run here; the limit
        // turns a load that never finishes into a failure instead of a hang.
        Assert.True(_shell.Host.RunUntil(() => ready, ShellHarness.IoLimit), "the Lua bundle of game " + gameID + " loads");
    }

    private void WriteDevModule(string folder, string path, string text)
    {
        // Module "fish/Boss" of folder "12" lands in `AssetBundle/12/Lua/fish/Boss.lua` under the
        // app folder.
        var file = Path.Combine(_appDir, "AssetBundle", folder, "Lua", path + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Takes an expression, not statements, and gives its first result: nil becomes null and a Lua
    /// integer a `long`. It needs a started runtime, and a Lua error comes out as
    /// `LuaScriptException`.
    /// </summary>
    private object? Eval(string expression) => _lua.luaEnv!.DoString("return " + expression)[0];

    [Fact]
    public void ModulesComeFromTheGamesLuaBundleByFileName()
    {
        _lua.StartUp(null);
        LoadLuaGame(0, new() { ["Main"] = "return 'hall main'" });
        // Game 12 isn't loaded yet, so this raises. The same `require` succeeds further down,
        // which shows that a failed lookup isn't remembered.
        Assert.Throws<LuaScriptException>(() => Eval("require 'G/12/fish/Boss'"));
        LoadLuaGame(12, new() { ["Boss"] = "return 'boss'" });

        // Only the last segment picks the file within a game's bundle: `H/ui/Main` and
        // `H/game/Main` both find the hall's "Main". The prefix picks the game, H for the hall and
        // G/12 for game 12.
        Assert.Equal("hall main", Eval("require 'H/ui/Main'"));
        Assert.Equal("hall main", Eval("package.loaded['H/ui/Main'] == require 'H/game/Main' and 'hall main'"));
        Assert.Equal("boss", Eval("require 'G/12/fish/Boss'"));
        // One name for each way to miss: a game that isn't loaded, no prefix, a game id that isn't
        // a number, and an unknown prefix. The error must repeat the name so that a broken
        // `require` can be traced.
        foreach (var name in new[] { "G/13/fish/Boss", "Main", "G/x/Main", "X/Main" })
        {
            var ex = Assert.Throws<LuaScriptException>(() => Eval($"require '{name}'"));
            Assert.Contains(name, ex.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Unlike in a bundle, the whole path counts here: `ui/Main` and `game/Main` are two files with
    /// different results.
    /// </summary>
    [Fact]
    public void WithoutHotUpdateModulesAreLooseFilesOfTheDevelopmentLayout()
    {
        AppConst.IsUseHotUpdate = false;
        WriteDevModule("hall_dev", "ui/Main", "return 'ui'");
        WriteDevModule("hall_dev", "game/Main", "return 'game'");
        WriteDevModule("12", "fish/Boss", "return 'boss'");
        _lua.StartUp(null);

        Assert.Equal("ui", Eval("require 'H/ui/Main'"));
        Assert.Equal("game", Eval("require 'H/game/Main'"));
        Assert.Equal("boss", Eval("require 'G/12/fish/Boss'"));
        Assert.Throws<LuaScriptException>(() => Eval("require 'H/../../secret'"));
    }

    [Fact]
    public void TheEntryModuleRunsInAFreshEnvironmentAndInitIsCalled()
    {
        _lua.StartUp(null);
        LoadLuaGame(0, new()
        {
            ["GameLoader"] = """
            local dispatcher = CS.GlobalDispatcher.GetInstance()
            entered = 0
            function Init()
              entered = entered + 1
              dispatcher:DispatchEvent("LOAD_RES_ALL_COMPLETE")
            end
            """,
        });
        // The listener stands in for the shell: the script's `Init` raises the event through the
        // dispatcher, so the count shows that `Init` really ran and reached .NET code.
        var raised = 0;
        ShellHarness.Events.AddEventListener(NotiConst.LOAD_RES_ALL_COMPLETE, () => raised++);

        // The entry module is asked for by its bare name, without the H/ prefix that `require`
        // needs.
        var env = _lua.DoString("GameLoader", "chunk");
        Assert.IsType<NLua.LuaFunction>(env["Init"]);
        _lua.CallFunction(env, "Init");
        // A missing function is skipped quietly: no exception, and the counts below stay at 1.
        _lua.CallFunction(env, "NoSuchFunction");

        Assert.Equal(1, raised);
        // What the entry chunk defines as a global is visible to later chunks as well as through
        // the returned environment.
        Assert.Equal(1L, Eval("entered"));
        Assert.NotSame(env, _lua.DoString("GameLoader", "chunk"));
    }

    [Fact]
    public void AnErrorInTheEntryChunkReachesTheCaller()
    {
        _lua.StartUp(null);
        // One module fails while it runs, the other already while it is compiled; both must
        // surface as `LuaScriptException` from `DoString`.
        LoadLuaGame(0, new() { ["GameLoader"] = "error('broken hall')", ["Syntax"] = "function (" });

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("GameLoader", "chunk")).Message;
        Assert.Contains("broken hall", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
        Assert.Throws<LuaScriptException>(() => _lua.DoString("Syntax", "chunk"));
        // Chunks are named with their H/ prefix, so the logged compile error points at the hall's
        // module although it was requested as "Syntax".
        Assert.Contains(_shell.Lines, l => l.Contains("H/Syntax", StringComparison.Ordinal));
    }

    [Fact]
    public void TheHallsEntryIsLoadedInOneFrameAndItsInitRunsTwoFramesLater()
    {
        _lua.StartUp(null);
        // The script records the frame number once while the chunk loads and once inside `Init`,
        // which makes the distance between the two measurable from outside.
        GameTreeFixture.WriteLuaGame(0, new() { ["GameLoader"] = "loadedAt = CS.Time.FrameCount\nfunction Init() initAt = CS.Time.FrameCount end" });
        var game = AppFacade.Instance.AddManager<GameManager>(ManagerName.GameManager);

        game.StartUp(null);
        // `initAt` is nil until `Init` has run, so it doubles as the signal to stop stepping.
        Assert.True(_shell.Host.RunUntil(() => Eval("initAt") is not null, ShellHarness.IoLimit), "Init runs");

        // The frame between belongs to the collection of the start-up's garbage.
        Assert.Equal(2L, (long)Eval("initAt")! - (long)Eval("loadedAt")!);
    }

    [Theory]
    [InlineData("local function fail()\n  error('broken hall')\nend\nfunction Init()\n  fail()\nend", "H/GameLoader:2:")]
    [InlineData("local t = nil\nlocal x = t.field\nfunction Init() end", "H/GameLoader:2:")]
    public void AFailingHallScriptIsLoggedWithItsStackAndTheBundleBooksStayWhole(string gameLoader, string where)
    {
        _lua.StartUp(null);
        GameTreeFixture.WriteLuaGame(0, new() { ["GameLoader"] = gameLoader });
        var game = AppFacade.Instance.AddManager<GameManager>(ManagerName.GameManager);

        game.StartUp(null);
        Assert.True(_shell.Host.RunUntil(() => _shell.Lines.Any(l => l.Contains("--- GameLoader failed:", StringComparison.Ordinal)), ShellHarness.IoLimit));

        // `Single` also fails when the same error is logged twice.
        var line = _shell.Lines.Single(l => l.Contains("--- GameLoader failed:", StringComparison.Ordinal));
        Assert.Contains("stack traceback:", line, StringComparison.Ordinal);
        Assert.Contains(where, line, StringComparison.Ordinal);
        Assert.DoesNotContain(_shell.Lines, l => l.Contains("Routine of", StringComparison.Ordinal));
        // The routine that served the Lua bundle finished its work: nothing left pending, one reference.
        var books = _resources.m_AllAssetBundleObjectDict[0];
        // A script error thrown inside the load callback could cut short the bookkeeping that
        // follows it, leaving the request pending or the count wrong.
        Assert.Empty(books.AllLoadABRequestDict);
        var luaPath = _resources.GetRealAssetPath(0, "lua/hall_dev_lua.lua");
        Assert.Equal(1, books.AllABInfoDict[luaPath].m_ReferencedCount);
        var served = false;
        // Loading the same asset again shows that the bundle remains usable after the failure.
        _resources.LoadAssets(0, null, "lua/hall_dev_lua.lua", GameHall.Engine.Content.AssetType.TextAsset, _ => served = true);
        Assert.True(_shell.Host.RunUntil(() => served, ShellHarness.IoLimit));
    }

    [Theory]
    [InlineData("error('hall broken at load')", "hall broken at load")]
    [InlineData("function Init()\n  local t = nil\n  return t.field\nend", "H/GameLoader:3:")]
    public void AFailingEntryScriptShowsTheMessageBoxAndRetryRunsTheFixedContent(string broken, string named)
    {
        // The start scene's template ships beside the test assembly, not in this test's app folder.
        AppPaths.DataPath = _savedDataPath;
        // The template supplies the message box that the view manager shows, so it is instantiated
        // before that manager is added.
        GameHall.Engine.Content.SceneTemplateTree.LoadBuiltIn(Shell.Startup.StartScene.TemplateName)!.Instantiate();
        AppPaths.DataPath = _appDir;
        var view = AppFacade.Instance.AddManager<Shell.UI.AppViewManager>(ManagerName.AppViewManager);
        _lua.StartUp(null);
        GameTreeFixture.WriteLuaGame(0, new() { ["GameLoader"] = broken });
        var game = AppFacade.Instance.AddManager<GameManager>(ManagerName.GameManager);

        game.StartUp(null);
        // The panel appears some frames after `StartUp`, once the bundle has loaded and its script
        // has failed.
        Assert.True(_shell.Host.RunUntil(() => view.m_Go_ShowMsgBoxPanel!.ActiveSelf, ShellHarness.IoLimit), "the message box shows");
        Assert.Contains(_shell.Lines, l => l.Contains("--- GameLoader failed:", StringComparison.Ordinal) && l.Contains(named, StringComparison.Ordinal));
        Assert.True(view.m_MsgBox_Cancle!.SceneObject.ActiveSelf, "quit is offered beside retry");

        // The content is fixed (a new Lua bundle on disk), then the player retries.
        GameTreeFixture.WriteLuaGame(0, new() { ["GameLoader"] = "entered = (entered or 0) + 1\nfunction Init() CS.GlobalDispatcher.GetInstance():DispatchEvent('LOAD_RES_ALL_COMPLETE') end" });
        var complete = 0;
        // Registered after the failed run and before the click, so it counts completions of the
        // retry only.
        ShellHarness.Events.AddEventListener(NotiConst.LOAD_RES_ALL_COMPLETE, () => complete++);
        view.m_MsgBox_Ok!.OnClick.Invoke();

        Assert.True(_shell.Host.RunUntil(() => complete > 0, ShellHarness.IoLimit), "the fixed hall script runs");
        Assert.Equal(1, complete);
        // The fixed script adds one on each load, so 1 means that it was loaded exactly once and
        // that the retry read the new bundle instead of the one already in memory.
        Assert.Equal(1L, Eval("entered"));
        Assert.Single(_shell.Lines, l => l.Contains("--- GameLoader failed:", StringComparison.Ordinal));
        Assert.False(GameHall.Engine.Runtime.Current.QuitRequested);
    }

    /// <summary>
    /// Covers quitting before and after the hall's bundles were set up; the Lua runtime is never
    /// started, so neither path may depend on it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuittingUnloadsTheHallOnlyWhenItsBundlesWereSetUp(bool hallLoaded)
    {
        _ = AppFacade.Instance.AddManager<GameManager>(ManagerName.GameManager);
        if (hallLoaded)
        {
            LoadLuaGame(0, new() { ["GameLoader"] = "function Init() end" });
        }

        _shell.Host.Step();
        _shell.Host.Shutdown();

        Assert.Contains("--- 退出应用程序,先保存数据", _shell.Lines);
        // This text is the complaint about unloading resources that were not initialised first,
        // which would appear if the hall were unloaded without having been set up.
        Assert.DoesNotContain(_shell.Lines, l => l.Contains("卸载资源未先初始化", StringComparison.Ordinal));
        // The unload summary must appear when the hall was loaded and be absent when it wasn't.
        Assert.Equal(hallLoaded, _shell.Lines.Contains("0 assetbundle(s) in memory after unloading GameID 0"));
        Assert.False(_resources.IsInitialised(0));
    }

    [Fact]
    public void HousekeepingRunsEverySecondOfFrameTimeAndTheBeatsFollowTheirPhases()
    {
        var beats = new List<string>();
        _lua.LateUpdateBeat = () => beats.Add("late");
        _lua.UpdateBeat = () => beats.Add("update");
        _shell.Host.Step(0.02f);
        // No runtime has been started yet: the late beat runs without one, the update beat does
        // not.
        Assert.Equal(["late"], beats);

        _lua.StartUp(null);
        _lua.luaEnv!.DoString("fixed = 0; local mgr = CS.LuaHelperUtil.GetLuaManager(); mgr.FixedUpdateBeat = function() fixed = fixed + 1 end");
        _lua.LateUpdateBeat = () => beats.Add("late" + Eval("fixed"));
        _lua.UpdateBeat = () => beats.Add("update" + Eval("fixed"));
        beats.Clear();
        _shell.Host.Step(0.02f);
        // "update1" shows that the fixed beat had already run once when the update beat was called
        // in the same 0.02 s frame, and that the late beat came last.
        Assert.Equal(["update1", "late1"], beats);

        var ticks = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            _shell.Host.Step(0.3f);
            ticks.Add(_lua.luaEnv.TickCount);
        }

        // 0.02 + 0.3 * 3 = 0.92, so the fourth 0.3 s frame reaches a second; the count then restarts at 0.
        Assert.Equal([0, 0, 0, 1, 1, 1], ticks);
        // The fourth frame brings the count to 1.22 and resets it to 0, dropping the excess;
        // frames five and six then add 0.3 each.
        Assert.Equal(0.6f, _lua.nowGCTime, 3);
    }

    [Fact]
    public void YieldAndCallbackWaitsForWhatItIsGivenAndStopsOnRequest()
    {
        var calls = new List<string>();
        IEnumerator TwoFrames()
        {
            yield return null;
            yield return null;
        }

        // Puts one frame behind the test before the frame number is taken as the zero point.
        _shell.Host.Step();
        var start = Time.FrameCount;
        _lua.YieldAndCallback(null, () => calls.Add("null@" + (Time.FrameCount - start)));
        _lua.YieldAndCallback(TwoFrames(), () => calls.Add("routine@" + (Time.FrameCount - start)));
        _lua.YieldAndCallback(new WaitForSeconds(0.09f), () => calls.Add("seconds@" + (Time.FrameCount - start)));
        _shell.Host.RunFrames(10, 0.02f);
        // At 0.02 s a frame, four frames make 0.08 s and the fifth reaches 0.10 s, the first at or
        // past 0.09. Null waits a single frame, and the routine's two yields take two.
        Assert.Equal(["null@1", "routine@2", "seconds@5"], calls);

        _lua.YieldAndCallback(new WaitForSeconds(1f), () => calls.Add("stopped"));
        _lua.StopLuaRoutines();
        // Sixty frames cover 1.2 s, past the 1 s wait, so a callback that had not been stopped
        // would have shown up by then.
        _shell.Host.RunFrames(60, 0.02f);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void ScriptsReachShellTypesByNameAndNothingElse()
    {
        _lua.StartUp(null);

        Assert.Equal("English", Eval("CS.Nimbo.LocalizationManager.LanguageKey"));
        Assert.Equal("hall_dev", Eval("CS.PathDefine.GetGameNamePath(0)"));
        // The manager passes into Lua and back as the same .NET instance, not as a copy or
        // wrapper.
        Assert.Same(_lua, Eval("CS.LuaHelperUtil.GetLuaManager()"));
        // Text outside ASCII must survive both directions, source into Lua and string back out.
        Assert.Equal("中文", Eval("'中文'"));
        Assert.Null(Eval("luanet"));
        Assert.Null(Eval("import"));
        Assert.Null(Eval("CS.System"));
        Assert.Null(Eval("CS.Nimbo.NoSuchType"));
    }

    [Fact]
    public void ScriptsSetPositionsAndSizesWithTheEngineVectors()
    {
        _lua.StartUp(null);
        var rect = new SceneObject("Line").AddComponent<RectTransform>();
        _lua.luaEnv!.SetGlobal("rect", rect);
        _lua.luaEnv.DoString("rect.AnchoredPosition = CS.Vectors.Xy(12.5, -3); rect.SizeDelta = CS.Vectors.Xy(300, 40)");

        Assert.Equal(new System.Numerics.Vector2(12.5f, -3f), rect.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(300f, 40f), rect.SizeDelta);
        // The component is a float in .NET, so Lua gives it back as the double 300.0 and not as an
        // integer.
        Assert.Equal(300.0, Eval("rect.SizeDelta.X"));
    }

    [Fact]
    public void ScriptFunctionsListenToNamedEventsWithTheArgumentsSpreadOut()
    {
        _lua.StartUp(null);
        // `onData` is registered twice on purpose. `stop` is a global so that a later chunk can
        // call it, and it closes over the same function value that was registered.
        _lua.luaEnv!.DoString("""
            got = {}
            local function onData(id, body) got[#got + 1] = id .. ':' .. body.Length end
            local function onEscape() got[#got + 1] = 'escape' end
            CS.LuaEvents.AddListener('HallNetDispatchData', onData)
            CS.LuaEvents.AddListener('HallNetDispatchData', onData)
            CS.LuaEvents.AddListener('KEYCODE_ESCAPE', onEscape)
            stop = function() CS.LuaEvents.RemoveListener('HallNetDispatchData', onData) end
            """);

        ShellHarness.Events.DispatchEvent(NotiConst.HallNetDispatchData, 1136, new byte[] { 1, 2, 3 });
        ShellHarness.Events.DispatchEvent(NotiConst.KEYCODE_ESCAPE);
        _lua.luaEnv.DoString("stop()");
        // `DispatchEvent` returns false when nobody listens, so one removal was enough despite the
        // double registration.
        Assert.False(ShellHarness.Events.DispatchEvent(NotiConst.HallNetDispatchData, 1, Array.Empty<byte>()));

        // A single "1136:3" entry shows that the repeated registration didn't make the function
        // run twice; the event's arguments arrive as separate parameters.
        Assert.Equal("1136:3,escape", Eval("table.concat(got, ',')"));
        _lua.ShutDown(null);
        // The escape listener was never removed by the script, so `ShutDown` has to drop it;
        // otherwise the event would call into a disposed runtime.
        Assert.False(ShellHarness.Events.DispatchEvent(NotiConst.KEYCODE_ESCAPE));
    }

    [Fact]
    public void ScriptTablesBecomeFormsAndTheUpdateTypesAreReachable()
    {
        AppFacade.Instance.AddManager<Shell.Web.WebDataManager>(ManagerName.WebDataManager);
        _lua.StartUp(null);
        var form = (Engine.Web.WebForm)Eval("CS.LuaHelperUtil.GetWebDataManager():LuaTableToForm({ { 'user', 'ann' }, { 'coins', 25 }, { 'vip', true } })")!;

        // Pairs keep their order and values become text: 25 gives "25", and true gives Lua's
        // lowercase "true" rather than .NET's "True".
        Assert.Equal([new("user", "ann"), new("coins", "25"), new KeyValuePair<string, string>("vip", "true")], form.Fields);
        Assert.NotNull(Eval("CS.myWebDownLoad.DownLoadFile"));
        // An unavailable manager reads as nil instead of raising, so scripts can test for it.
        Assert.Null(Eval("CS.LuaHelperUtil.GetPhoneManager()"));
    }

    [Fact]
    public void ShutDownDisposesTheRuntimeAndTheFrameStepThenDoesNothing()
    {
        var updates = 0;
        _lua.StartUp(null);
        _lua.UpdateBeat = () => updates++;
        _shell.Host.Step();
        _lua.ShutDown(null);
        _shell.Host.Step();

        Assert.Null(_lua.luaEnv);
        Assert.Equal(1, updates);
        // The callback is still assigned, so it is the missing runtime that keeps the second step
        // from calling it.
        Assert.NotNull(_lua.UpdateBeat);
    }
}
