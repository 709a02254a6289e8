/*
 * Drives the shell's start-up and shut-down on a headless host and checks what happens in which
 * order. The constructor fills an app folder and points AppPaths.DataPath at it; StartScene.Create
 * then places the entry component, and the host's frames let it register the managers and run the
 * chain of phases. Tests register Fakes after Create and before the first step, because the first
 * registration of a name wins. Results are read from Fakes.Journal, the log lines and the
 * AppFacade registry.
 */
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using GameHall.Shell.Startup;
using Xunit;

namespace GameHall.Shell.Tests.Core;

public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// Compared with registry keys, log text and component class names alike, so a manager's
    /// registered name and its class name must stay equal.
    /// </summary>
    private static readonly string[] RegistrationOrder =
    [
        "AppViewManager", "ConfigInfoManager", "WebDataManager", "VersionUpdateManager", "DownloadManager",
        "WebDownloadManager", "ThreadManager", "ResourceManager", "LuaManager", "GameManager",
        "ServerManager", "StartVideoManager", "AtlasManager", "FishTraceManager",
    ];

    private readonly ShellHarness _shell = new();
    private readonly string _appDir;
    /// <summary>
    /// Field initialisers run from top to bottom, so this is read after the harness is made and
    /// before the constructor replaces the path.
    /// </summary>
    private readonly string _savedDataPath = AppPaths.DataPath;

    public StartUpTests()
    {
        _appDir = Path.Combine(_shell.DataDir, "app");
        Directory.CreateDirectory(Path.Combine(_appDir, "BuiltIn"));
        // The blanks and the line ending are deliberate input: the hall name must still come out
        // as "hall_blue".
        File.WriteAllText(Path.Combine(_appDir, "BuiltIn", "Skin.txt"), "  blue\r\n");

        // The start scene's template, font and table, so the views find their nodes.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "BuiltIn"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_appDir, "BuiltIn", Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "BuiltIn"), file));
            // Keeps the Skin.txt written above if the copied folder has one as well.
            if (!File.Exists(target))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        AppPaths.DataPath = _appDir;
        Fakes.Journal.Clear();
    }

    public void Dispose()
    {
        AppPaths.DataPath = _savedDataPath;
        _shell.Dispose();
    }

    private static AppFacade Facade => AppFacade.Instance;

    /// <summary>
    /// Needs the host object to exist and must run before the first step. The entry component then
    /// asks for the same names and gets these instances back. With realResources the real bundle
    /// manager stays in the chain, so that the Lua game written by the test can be loaded.
    /// </summary>
    private static void RegisterFakes(bool realResources = false)
    {
        if (realResources)
        {
            Facade.AddManager<Shell.Assets.ResourceManager>(ManagerName.ResourceManager);
        }


        Facade.AddManager<Fakes.Config>(ManagerName.ConfigInfoManager);
        Facade.AddManager<Fakes.Video>(ManagerName.StartVideoManager);
        Facade.AddManager<Fakes.Version>(ManagerName.VersionUpdateManager);
        Facade.AddManager<Fakes.WebDownload>(ManagerName.WebDownloadManager);
        Facade.AddManager<Fakes.Threads>(ManagerName.ThreadManager);
        Facade.AddManager<Fakes.LuaHost>(ManagerName.LuaManager);
        Facade.AddManager<Fakes.Servers>(ManagerName.ServerManager);
        if (!realResources)
        {
            Facade.AddManager<Fakes.Resources>(ManagerName.ResourceManager);
        }

        Facade.AddManager<Fakes.Atlases>(ManagerName.AtlasManager);
    }

    [Fact]
    public void TheEntryComponentRegistersTheFourteenManagersInOrderOnTheHostObject()
    {
        StartScene.Create();
        _shell.Host.Step();

        Assert.Equal("hall_blue", AppConst.Name_Hall);
        Assert.False(Application.ScreenMaySleep);
        // The list starts at the "GameStartUp" line itself, so Skip(1) drops that line and
        // Take(14) covers one line per manager.
        var lines = _shell.Lines.SkipWhile(l => l != "---- GameStartUp").ToList();
        Assert.Equal(RegistrationOrder.Select(n => "--- AddManager " + n), lines.Skip(1).Take(14));
        Assert.Equal(RegistrationOrder, AppFacade.m_AllManagerDict.Keys);

        var host = SceneObject.Find("GameManager")!;
        var managers = host.Components.OfType<Manager>().Select(m => m.GetType().Name);
        Assert.Equal(RegistrationOrder, managers);
        // One step registers the managers but does not finish the chain; the chain test below
        // expects this line once it has run through.
        Assert.DoesNotContain("--- 欢迎您进入游戏", _shell.Lines);
    }

    /// <summary>
    /// The first row is the app build, which checks the installation package and the local version;
    /// the second is the browser build, which leaves those out and starts the web download manager.
    /// The app row contains video.DestroyVideo twice, so that method has to bear repeated calls.
    /// </summary>
    [Theory]
    [InlineData(false, new[]
    {
        "config.StartUp", "video.StartUp", "version.StartUp", "video.DestroyVideo", "version.CheckUpdateInstallationPackage",
        "version.StartCheckLocalPackageVersion:0", "video.DestroyVideo", "version.StartCheckServerVersion:0",
        "lua.StartUp:null", "server.StartUp:null", "script.Init",
    })]
    [InlineData(true, new[]
    {
        "config.StartUp", "video.StartUp", "webdownload.StartUp:null", "version.StartUp", "video.DestroyVideo",
        "version.StartCheckServerVersion:0", "lua.StartUp:null", "server.StartUp:null", "resource.InitGameAssetBundle:0",
    })]
    public void TheChainRunsEachPhaseAsTheContinuationOfThePreviousOne(bool browserBuild, string[] expected)
    {
        AppConst.IsUseWebGL = browserBuild;
        GameTreeFixture.UseTestKey();
        StartScene.Create();
        // The browser build fetches bundles from the server, so there the bundle manager is a stand-in.
        RegisterFakes(realResources: !browserBuild);
        // The event is raised by the Lua Init function written below, so "script.Init" appears
        // only if the Lua host really ran that script.
        ShellHarness.Events.AddEventListener(NotiConst.LOAD_RES_ALL_COMPLETE, () => Fakes.Journal.Add("script.Init"));
        // The entry component would derive this same name from Skin.txt, but no frame has run yet
        // when the Lua game is written.
        AppConst.Name_Hall = "hall_blue";
        GameTreeFixture.WriteLuaGame(0, new() { ["GameLoader"] = "function Init() CS.GlobalDispatcher.GetInstance():DispatchEvent('LOAD_RES_ALL_COMPLETE') end" });
        // Waits for the last expected entry, then compares the whole journal, so a missing, extra
        // or misplaced phase fails as well.
        _shell.Host.RunUntil(() => Fakes.Journal.Contains(expected[^1]), ShellHarness.IoLimit);

        Assert.Equal(expected, Fakes.Journal);
        Assert.Contains("--- 欢迎您进入游戏", _shell.Lines);
        Assert.Equal(AppConst.GameFrameRate, Application.TargetFrameRate);
        Assert.True(SceneObject.Find("GameManager")!.KeepAcrossScenes);
    }

    [Fact]
    public void RegisteringANameTwiceReturnsTheFirstManager()
    {
        // Managers are components of this object, so it has to exist before the first AddManager
        // when no start scene makes it.
        _ = new SceneObject(AppFacade.HostObjectName);
        var first = Facade.AddManager<GameManager>(ManagerName.GameManager);
        var second = Facade.AddManager<GameManager>(ManagerName.GameManager);

        Assert.Same(first, second);
        Assert.Single(SceneObject.Find("GameManager")!.Components.OfType<GameManager>());
        Assert.Null(Facade.GetManager<GameManager>("NoSuchManager"));
        Assert.Throws<InvalidCastException>(() => Facade.GetManager<Fakes.Atlases>(ManagerName.GameManager));
        // The name alone selects the manager and the type is only cast afterwards. An unknown name
        // gives null, while a known name with another type throws.
        Assert.Throws<InvalidCastException>(() => Facade.AddManager<Fakes.Atlases>(ManagerName.GameManager));
    }

    [Fact]
    public void SiblingPropertiesAskTheRegistryAgainOnceTheirManagerIsDestroyed()
    {
        _ = new SceneObject(AppFacade.HostObjectName);
        var game = Facade.AddManager<GameManager>(ManagerName.GameManager);
        var original = Facade.AddManager<Shell.Web.ConfigInfoManager>(ManagerName.ConfigInfoManager);
        Assert.Same(original, game.ConfigInfoManager);

        // Removal takes effect with the next step. Until then the property still returns the
        // manager it found earlier; after that it asks the registry again, which yields null and
        // later the replacement.
        Facade.RemoveManager(ManagerName.ConfigInfoManager);
        Facade.RemoveManager("NotRegistered");
        Assert.Same(original, game.ConfigInfoManager);
        _shell.Host.Step();
        Assert.Null(game.ConfigInfoManager);

        var replacement = Facade.AddManager<Fakes.Config>(ManagerName.ConfigInfoManager);
        Assert.Same(replacement, game.ConfigInfoManager);
    }

    [Fact]
    public void EscapeAndFocusChangesBecomeNamedEvents()
    {
        StartScene.Create();
        _shell.Host.Step();
        var raised = new List<string>();
        foreach (var name in new[] { NotiConst.KEYCODE_ESCAPE, NotiConst.BACK_TO_FRONT_STAGE, NotiConst.FRONT_TO_BACK_STAGE })
        {
            // The "+data" suffix would reveal arguments on the event; the expected names have
            // none.
            ShellHarness.Events.AddEventListener(name, ctx => raised.Add(ctx.m_type + (ctx.m_data is null ? string.Empty : "+data")));
        }

        _shell.Host.Input.TapKey(Engine.Input.KeyCode.Escape);
        // One tap followed by three frames must give one event, not one per frame. The focus
        // events below are raised inside SetFocus, with no frame after it.
        _shell.Host.RunFrames(3);
        _shell.Host.SetFocus(false);
        _shell.Host.SetFocus(true);
        _shell.Host.SetFocus(false);

        Assert.Equal(["KEYCODE_ESCAPE", "FRONT_TO_BACK_STAGE", "BACK_TO_FRONT_STAGE", "FRONT_TO_BACK_STAGE"], raised);
        Assert.Equal(["--- 切换后台", "--- 切换前台", "--- 切换后台"], _shell.Lines.Where(l => l.StartsWith("--- 切换", StringComparison.Ordinal)));
    }

    [Fact]
    public void QuittingSavesSettingsAndUnloadsTheHallThenShutsDownInOrder()
    {
        StartScene.Create();
        RegisterFakes();
        _shell.Host.Step();
        // Drops the start-up entries, so only what Shutdown causes is compared.
        Fakes.Journal.Clear();
        StoredSettings.SetInt(AppConst.Key_CurrentIndex_GameServer, 4);

        // The hall's books are set up (the fake bundle manager does not load anything itself).
        Facade.GetManager<ResourceManager>(ManagerName.ResourceManager)!.m_AllAssetBundleObjectDict[0] = new AssetBundleObject();
        var settingsFile = Path.Combine(_shell.DataDir, StoredSettings.FileName);

        _shell.Host.Shutdown();

        // A new store reads the file from disk, so the value is there only if quitting wrote it.
        Assert.Equal(4, new SettingsStore(settingsFile).GetInt(AppConst.Key_CurrentIndex_GameServer));
        // The hall, game 0, is unloaded while the managers still run. The shut-down order differs
        // from the registration order: threads and Lua stop before the version and download
        // managers.
        Assert.Equal(
            ["atlas.RemoveSpriteAtlas:0", "resource.UnloadAllAssetBundle:0:False", "thread.ShutDown", "lua.ShutDown", "version.ShutDown", "webdownload.ShutDown", "server.ShutDown"],
            Fakes.Journal);
        var quit = _shell.Lines.ToList().IndexOf("--- 退出应用程序,先保存数据");
        var shutdown = _shell.Lines.ToList().IndexOf("---- GameShutDown");
        // IndexOf gives -1 for a missing line, and -1 would count as earlier than shutdown; hence
        // the check on quit.
        Assert.True(quit >= 0 && shutdown > quit);
    }

    [Fact]
    public void ShuttingDownTwiceOrBeforeStartUpSkipsAbsentManagers()
    {
        // No host object and no managers exist yet, so this call only logs.
        Facade.ShutDown();
        _ = new SceneObject(AppFacade.HostObjectName);
        Facade.AddManager<Fakes.LuaHost>(ManagerName.LuaManager);
        Facade.ShutDown();
        Facade.ShutDown();

        // ShutDown leaves managers registered, so the second call reaches the Lua manager again.
        // The log has three lines because the call before registration counts too.
        Assert.Equal(["lua.ShutDown", "lua.ShutDown"], Fakes.Journal);
        Assert.Equal(3, _shell.Lines.Count(l => l == "---- GameShutDown"));
    }

    [Fact]
    public void TheLogGateFollowsTheEntryComponentsSwitch()
    {
        var main = StartScene.Create();
        // Create leaves the component waiting for its first frame, so the switch can still be
        // changed before it is read.
        main.m_IsEnableLog = false;
        _shell.Host.Step();

        Assert.False(AppConst.IsDebug);
        Assert.DoesNotContain("---- GameStartUp", _shell.Lines);
        // Errors are held back by the gate as well. It is consulted at the time of the call, so
        // switching IsDebug on affects the next line.
        Debuger.LogError("hidden");
        AppConst.IsDebug = true;
        Debuger.LogWarning("shown");
        // Localization writes to the engine log directly, past the gate.
        Assert.Equal(["shown"], _shell.Lines.Where(l => !l.StartsWith("-------- LocalizationManager", StringComparison.Ordinal)));
    }
}
