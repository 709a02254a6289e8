/*
 * Exercises ResourceManager on bundle files written for game 12, covering paths, initialisation,
 * shared loads, failures, unloading and phone files. Most tests start with InitGame, which writes
 * the files and runs the harness host until the manager calls back. Loads finish over later
 * frames, so tests collect answers in callbacks and wait with RunUntil, bounded by IoLimit. Books
 * then shows the game's reference counts, dependencies and errors, and the shell's captured log
 * lines show how often a load was tried.
 */
using System.Text;
using GameHall.Engine.Content;
using GameHall.Engine.Scene;
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using Xunit;

namespace GameHall.Shell.Tests.Assets;

public sealed class ResourceManagerTests : IDisposable
{
    private const int Game = 12;
    private readonly ShellHarness _shell = new();
    private readonly ResourceManager _resources;

    public ResourceManagerTests()
    {
        GameTreeFixture.UseTestKey();
        _ = new SceneObject(AppFacade.HostObjectName);
        _resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.ResourceManager);
        AppFacade.Instance.AddManager<Shell.Lua.LuaManager>(ManagerName.LuaManager);
        AppFacade.Instance.AddManager<Shell.Web.WebDataManager>(ManagerName.WebDataManager);
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// The lookup needs an entry for the game, so use it only after InitGame and before
    /// UnloadAllAssetBundle, which removes that entry.
    /// </summary>
    private AssetBundleObject Books => _resources.m_AllAssetBundleObjectDict[Game];

    /// <summary>
    /// Each asset's text is derived from its name, so an answer shows which asset was served:
    /// "Title.txt" holds "text of Title.txt".
    /// </summary>
    private static void WriteText(string bundlePath, params string[] names) =>
        GameTreeFixture.WriteBundle(bundlePath, w =>
        {
            foreach (var n in names)
            {
                w.AddTextAsset(n, Encoding.UTF8.GetBytes("text of " + n));
            }
        });

    /// <summary>Game 12 with ui (depending on common) and common, manifest and Lua bundle; initialised.</summary>
    private void InitGame(bool writeCommon = true)
    {
        WriteText("12/ui.bndl", "Title.txt", "Body.txt");
        if (writeCommon)
        {
            WriteText("12/common.bndl", "Shared.txt");
        }

        // The last argument maps each bundle to its dependencies. With writeCommon false the
        // manifest still lists common.bndl although no such file exists, which is how a missing
        // dependency is staged.
        GameTreeFixture.WriteLuaGame(Game, new() { ["Main"] = "return 1" }, new() { ["12/ui.bndl"] = ["12/common.bndl"], ["12/common.bndl"] = [] });
        var ready = false;
        _resources.InitGameAssetBundle(Game, () => ready = true);
        Assert.True(_shell.Host.RunUntil(() => ready, ShellHarness.IoLimit));
    }

    /// <summary>
    /// Game 0 is the hall and uses Name_Hall as its root folder, while other games use their ID.
    /// The rest of the path is put in lower case and its extension becomes .bndl, so "Lua/X.lua"
    /// ends as "lua/x.bndl"; a manifest name has no extension and gets none.
    /// </summary>
    [Theory]
    [InlineData(0, "Lua/X.lua", "hall_k/lua/x.bndl")]
    [InlineData(0, "hall_k/Common/Atlas/APK_A.spriteatlas", "hall_k/common/atlas/apk_a.bndl")]
    [InlineData(12, "manifest_12", "12/manifest_12")]
    [InlineData(12, "lua/12_lua.lua", "12/lua/12_lua.bndl")]
    public void BundlePaths(int gameID, string abName, string expected)
    {
        // Static setting that the two hall rows depend on, so it is assigned before the path is
        // built.
        AppConst.Name_Hall = "hall_k";
        Assert.Equal(expected, _resources.GetRealAssetPath(gameID, abName));
    }

    [Fact]
    public void InitialisingLoadsTheManifestAndTheLuaBundleThenCallsBack()
    {
        var started = new List<object?[]?>();
        // Subscribed before InitGame because the event is raised while initialisation runs.
        ShellHarness.Events.AddEventListener(NotiConst.PRELOAD_RES_START, ctx => started.Add(ctx.m_data));
        InitGame();

        Assert.Equal([[Game, string.Empty]], started);
        Assert.NotNull(Books.ABManifest);
        Assert.Contains("12/ui.bndl", Books.AllManifests);
        Assert.False(Books.AllABInfoDict.ContainsKey("12/manifest_12"), "the manifest bundle is unloaded once served");
        // Initialisation itself holds one reference to the Lua bundle, unlike the manifest bundle,
        // which is already gone.
        Assert.Equal(1, Books.AllABInfoDict["12/lua/12_lua.bndl"].m_ReferencedCount);
        // Back at -1 once initialisation is over.
        Assert.Equal(-1, _resources.m_GameID);

        // Repeating the call for a known game only logs an error; no frame is needed for the line
        // to appear.
        _resources.Initialize(Game, () => Assert.Fail("a second initialisation never calls back"));
        Assert.Contains("--- gameID == 12 Initialize 初始化失败:  重复了", _shell.Lines);
    }

    [Fact]
    public void RequestsInOneFrameShareOneLoadAndEachAddsAReference()
    {
        InitGame();
        var answers = new List<string>();
        // All three requests are made before a frame runs, so they wait on the same bundle load. A
        // name the bundle lacks yields null in its place without spoiling the rest of the answer.
        _resources.LoadAssets(Game, ["Title.txt", "Missing.txt"], "ui.bndl", AssetType.TextAsset, r => answers.Add("first:" + string.Join(",", r.Select(a => (a as TextAsset)?.Text ?? "null"))));
        // The folder part of the name is ignored when the asset is looked up, so "sub/Body.txt"
        // finds "Body.txt".
        _resources.LoadAsset(Game, "sub/Body.txt", "ui.bndl", AssetType.TextAsset, r => answers.Add("second:" + ((TextAsset)r[0]!).Text));
        // With null instead of names, the answer is the bundle itself.
        _resources.LoadAssets(Game, null, "ui.bndl", AssetType.TextAsset, r => answers.Add("bundle:" + ((ContentBundle)r[0]!).Name));
        Assert.True(_shell.Host.RunUntil(() => answers.Count == 3, ShellHarness.IoLimit));

        // Answers come in the order of the requests.
        Assert.Equal(["first:text of Title.txt,null", "second:text of Body.txt", "bundle:12/ui.bndl"], answers);
        Assert.Equal(1, _shell.Lines.Count(l => l.EndsWith("/12/ui.bndl", StringComparison.Ordinal) && l.StartsWith("--- url ab : ", StringComparison.Ordinal)));
        Assert.Equal(3, Books.AllABInfoDict["12/ui.bndl"].m_ReferencedCount);
        // The dependency is loaded as well, but the three requests count only toward the bundle
        // they named, so its own count stays at 0.
        Assert.Equal(0, Books.AllABInfoDict["12/common.bndl"].m_ReferencedCount);
        Assert.Equal(["12/common.bndl"], Books.Dependencies["12/ui.bndl"]);
    }

    [Fact]
    public void AMissingDependencyFailsFourTimesThenWaitsForTheUsersReload()
    {
        InitGame(writeCommon: false);
        var failed = new List<object?[]?>();
        var reloads = new List<object?[]?>();
        ShellHarness.Events.AddEventListener(NotiConst.Load_Res_Failed_To_Reload, ctx => failed.Add(ctx.m_data));
        ShellHarness.Events.AddEventListener(NotiConst.Load_Res_Failed_Click_Reload, ctx => reloads.Add(ctx.m_data));
        string? answer = null;
        _resources.LoadAsset(Game, "Title.txt", "ui.bndl", AssetType.TextAsset, r => answer = ((TextAsset)r[0]!).Text);

        Assert.True(_shell.Host.RunUntil(() => failed.Count > 0, ShellHarness.IoLimit));
        Assert.Equal([[Game, "12/ui.bndl"]], failed);
        // Four failed attempts are logged while ErrorCount stands at 3. The single event that
        // follows names the requested bundle, not the dependency that is missing.
        Assert.Equal(4, _shell.Lines.Count(l => l == "--- ab OnLoadAsset failed: gameID = 12  abName = 12/ui.bndl"));
        Assert.Equal(3, Books.AllABRequestErrorInfoDict["12/ui.bndl"].ErrorCount);
        // The request is kept rather than answered with a failure, so its callback can still be
        // served by a later reload.
        Assert.Null(answer);

        // The file has to be in place before ReLoadAssets retries. The first callback is then
        // answered without a new LoadAsset call, and the error record is cleared.
        WriteText("12/common.bndl", "Shared.txt");
        _resources.ReLoadAssets(Game);
        Assert.True(_shell.Host.RunUntil(() => answer is not null, ShellHarness.IoLimit));
        Assert.Equal("text of Title.txt", answer);
        Assert.Equal([[Game]], reloads);
        Assert.Empty(Books.AllABRequestErrorInfoDict);
    }

    [Fact]
    public void UnloadingFollowsTheReferenceCountsAndUnloadAllDropsTheBooks()
    {
        InitGame();
        var served = 0;
        _resources.LoadAsset(Game, "Shared.txt", "common.bndl", AssetType.TextAsset, _ => served++);
        Assert.True(_shell.Host.RunUntil(() => served == 1, ShellHarness.IoLimit));

        _resources.LoadAsset(Game, "Shared.txt", "common.bndl", AssetType.TextAsset, _ => served++);
        // No frame has run since the second request, so it is still pending and the bundle must
        // stay. Once that request has been served, one more unload removes the bundle.
        _resources.UnloadAssetBundle(Game, "common.bndl", false);
        Assert.True(Books.AllABInfoDict.ContainsKey("12/common.bndl"), "a pending request keeps the bundle");
        Assert.True(_shell.Host.RunUntil(() => served == 2, ShellHarness.IoLimit));
        _resources.UnloadAssetBundle(Game, "common.bndl", false);
        Assert.False(Books.AllABInfoDict.ContainsKey("12/common.bndl"));

        // Drops the game's whole entry, so the load and the unload that follow are each turned
        // away with a log line, as for a game that was never initialised.
        _resources.UnloadAllAssetBundle(Game, false);
        Assert.False(_resources.m_AllAssetBundleObjectDict.ContainsKey(Game));
        _resources.LoadAsset(Game, "Title.txt", "ui.bndl", AssetType.TextAsset, _ => served++);
        Assert.Contains("--- gameID == 12 加载资源未先初始化 Initialize", _shell.Lines);
        _resources.UnloadAssetBundle(Game, "ui.bndl", false);
        Assert.Contains("--- gameID == 12 卸载资源未先初始化 Initialize", _shell.Lines);
    }

    [Fact]
    public void ABundleThatIsNotABundleIsRefusedAndLogged()
    {
        InitGame();
        // Must come after InitGame, which would otherwise write a valid bundle over it.
        File.WriteAllBytes(GameTreeFixture.FileOf("12/common.bndl"), Encoding.UTF8.GetBytes("not a bundle at all"));
        var answered = false;
        _resources.LoadAsset(Game, "Shared.txt", "common.bndl", AssetType.TextAsset, _ => answered = true);
        // The result of the wait is not asserted; if the line never appears, the Contains check
        // below fails instead.
        _shell.Host.RunUntil(() => _shell.Lines.Any(l => l.StartsWith("--- ab is not a bundle: ", StringComparison.Ordinal)), ShellHarness.IoLimit);

        Assert.False(answered);
        Assert.Contains(_shell.Lines, l => l.StartsWith("--- ab is not a bundle: ", StringComparison.Ordinal) && l.Contains("12/common.bndl", StringComparison.Ordinal));
    }

    [Fact]
    public void PhoneFilesLoseTheirByteOrderMarkAndDataHotGoesToTheConfiguration()
    {
        var phone = Path.Combine(PathDefine.AssetBundlePath(), "12", "Phone");
        Directory.CreateDirectory(phone);
        // The first three bytes are the UTF-8 byte order mark, so only 1, 2, 3 should reach the
        // callback.
        File.WriteAllBytes(Path.Combine(phone, "trace.bin"), [0xEF, 0xBB, 0xBF, 1, 2, 3]);
        File.WriteAllText(Path.Combine(phone, "data_hot.json"), "{\"service\":{\"url\":\"http://127.0.0.1:9/svc\"}}");
        // Added before the loads because reading data_hot.json also passes its service url on to
        // this manager's WebRequestList.
        var config = AppFacade.Instance.AddManager<Shell.Web.ConfigInfoManager>(ManagerName.ConfigInfoManager);
        byte[]? bytes = null;
        string? text = null;
        var missingAnswered = false;

        _resources.LoadPhoneBinary(Game, "trace.bin", b => bytes = b);
        _resources.LoadPhoneText(Game, "data_hot.json", t => text = t);
        _resources.LoadPhoneText(Game, "missing.txt", _ => missingAnswered = true);
        Assert.True(_shell.Host.RunUntil(() => bytes is not null && text is not null, ShellHarness.IoLimit));
        // A missing file is reported only in the log. Waiting for that line gives the failed read
        // time to finish, so the check that its callback stayed silent means something.
        _shell.Host.RunUntil(() => _shell.Lines.Any(l => l.StartsWith("--- 读取Phone文件内容失败:", StringComparison.Ordinal)), ShellHarness.IoLimit);

        Assert.Equal([1, 2, 3], bytes);
        Assert.Equal("{\"service\":{\"url\":\"http://127.0.0.1:9/svc\"}}", text);
        Assert.Equal(["http://127.0.0.1:9/svc"], config.WebRequestList);
        Assert.False(missingAnswered);
        Assert.Contains(_shell.Lines, l => l.StartsWith("--- 读取Phone文件内容失败:", StringComparison.Ordinal) && l.EndsWith("/12/Phone/missing.txt", StringComparison.Ordinal));
    }
}
