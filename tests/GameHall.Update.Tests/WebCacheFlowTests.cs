/*
 * Drives the hall's browser update with a page emulator that really downloads packs and serves the
 * cached files from a loopback server. Content is built first, then the flow runs through the
 * version manager to the page, and the page's answers come back as events. Tests judge the result
 * by the event log, by the emulator's growing list of fetched packs and by the addresses the
 * version manager hands out. Both logs span the whole test, so later steps clear the events and
 * compare pack counts with earlier ones.
 */
using GameHall.Shell.Core;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

/// <summary>The hall's browser-build update through the emulated hosting page against the development resource server.</summary>
public sealed class WebCacheFlowTests : IDisposable
{
    /// <summary>
    /// The defaults give the emulated page with caching supported and switched on.
    /// </summary>
    private readonly WebEnv _web = new();

    private UpdateEnv Env => _web.Env;

    public void Dispose() => _web.Dispose();

    /// <summary>
    /// Leaves the job events in order, without the progress and network message events, whose
    /// number varies with timing.
    /// </summary>
    private List<string> Names() =>
        [.. Env.Names.Where(n => n is not NotiConst.UPDATE_PROGRESS and not NotiConst.NetWork_Msg_Info_Open and not NotiConst.NetWork_Msg_Info_Close)];

    /// <summary>
    /// Three starts against one cache: empty, current, and outdated by a new folder number.
    /// </summary>
    [Fact]
    public async Task AFreshCacheIsFilledOnceAndFilledAgainForANewFolderNumber()
    {
        Env.Content.Build();

        Assert.True(_web.RunHallFlow());
        Assert.Equal([NotiConst.DOWNLOAD_RES, NotiConst.DOWNLOAD_RES_COMPLETE, NotiConst.UPDATE_RES_ALL_COMPLETE], Names());
        Assert.Equal([0, false], Env.ArgsOf(NotiConst.DOWNLOAD_RES).Single());
        // Progress must not fall and must end at exactly 1; sorting a rising list leaves it
        // unchanged.
        var shown = Env.ArgsOf(NotiConst.UPDATE_PROGRESS).Select(a => (float)a[0]!).ToList();
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(1f, shown[^1]);
        Assert.Equal(
            [Env.BaseUrl + Env.Content.ServerPath(0, "Phone_7.zip"), Env.BaseUrl + Env.Content.ServerPath(0, "resources.zip")],
            _web.Emulator!.FetchedPacks);

        // The addresses serve the cached files themselves, read from the page's loopback server.
        using var http = new HttpClient();
        foreach (var name in new[] { "Phone_7/video.mp4", "manifest_hall_test" })
        {
            // Fetching the address and comparing the bytes proves more than a non-null address:
            // the page has to serve the right content under it.
            var url = _web.Version.GetWebVersionInfoUrl(0, name);
            Assert.StartsWith(_web.Emulator.BaseAddress.ToString(), url, StringComparison.Ordinal);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Env.Content.PackFolder(0), name)), await http.GetByteArrayAsync(url));
        }

        // A name that is not in the cache gives null, not an address that would fail later.
        Assert.Null(_web.Version.GetWebVersionInfoUrl(0, "Phone_7/missing.txt"));
        Assert.False(Directory.Exists(PathDefine.AssetBundlePath()), "nothing is written into the native game tree");

        // A second start finds the cache current: no job, no pack fetched, the addresses are known again.
        Env.Events.Clear();
        Assert.True(_web.RunHallFlow());
        Assert.Empty(Names());
        // Still the two packs of the first start, since the emulator's list is not cleared.
        Assert.Equal(2, _web.Emulator.FetchedPacks.Count);
        Assert.NotNull(_web.Version.GetWebVersionInfoUrl(0, "manifest_hall_test"));

        // A publication with a new folder number is cached again.
        Env.Content.Write("hall/Bundles/ui/a.txt", BuiltContent.Text(21_000, 99));
        Env.Content.Build();
        Assert.Equal(2, Env.Content.ServerVersion(0).HallVersion);
        Env.Events.Clear();
        Assert.True(_web.RunHallFlow());
        Assert.Equal([NotiConst.DOWNLOAD_RES, NotiConst.DOWNLOAD_RES_COMPLETE, NotiConst.UPDATE_RES_ALL_COMPLETE], Names());
        // Two packs from the first publication plus two from the new one; the first two are
        // skipped so that the folder check covers only the new ones.
        Assert.Equal(4, _web.Emulator.FetchedPacks.Count);
        Assert.All(_web.Emulator.FetchedPacks.Skip(2), url => Assert.Contains("/version_2/", url, StringComparison.Ordinal));
        Assert.Contains("/v2/", _web.Version.GetWebVersionInfoUrl(0, "manifest_hall_test"), StringComparison.Ordinal);
        Assert.False(Directory.Exists(PathDefine.AssetBundlePath()), "nothing is written into the native game tree");
    }

    /// <summary>
    /// The flow halts at the dialog, so it is started by hand here; RunHallFlow would wait for a
    /// continuation that needs the user's answer.
    /// </summary>
    [Fact]
    public void APageFailureOffersTheRetryDialogAndTheRetryCaches()
    {
        Env.Content.Build();
        var resources = Env.Content.ServerPath(0, "resources.zip");
        // Fails a single request, so the retry finds the pack.
        Env.Server.Faults.NotFound(resources, times: 1);
        var finished = false;
        _web.Version.StartUp(() => _web.Version.StartCheckServerVersion(() => finished = true, 0));

        Assert.True(_web.RunUntil(() => Env.Saw(NotiConst.Down_Res_WebCacheRes_Failed)));
        Assert.Equal([0, 66], Env.ArgsOf(NotiConst.CSTOLUA_CheckGameResCB).Single());
        Assert.Contains("box:", Env.View.Calls.Last(), StringComparison.Ordinal);
        Assert.False(finished);
        // A failed job publishes no addresses, not even for the pack that could be fetched.
        Assert.Null(_web.Version.GetWebVersionInfoUrl(0, "manifest_hall_test"));

        // Answers the dialog with yes, which starts the job again; the original continuation then
        // finishes the flow.
        Env.View.Yes!();
        Assert.True(_web.RunUntil(() => finished));
        Assert.NotNull(_web.Version.GetWebVersionInfoUrl(0, "manifest_hall_test"));
        Assert.Equal(1, Env.Events.Count(e => e.Name == NotiConst.UPDATE_RES_ALL_COMPLETE));
    }

    /// <summary>
    /// For a single game, check and download are separate calls: the check only reports a status,
    /// and the download starts on request.
    /// </summary>
    [Fact]
    public void TheScriptsGameCheckPreparesACacheJobAndFindsItCurrentAfterwards()
    {
        Env.Content.AddGame(101);
        Env.Content.Build();
        Assert.True(_web.RunHallFlow());
        // The hall's own packs are already in the list; counting them first lets the game's pack
        // be checked alone.
        var hallPacks = _web.Emulator!.FetchedPacks.Count;
        Env.Events.Clear();

        _web.Version.StartCheckGameResVersion(101);
        Assert.True(_web.RunUntil(() => Env.Statuses(101).Any()));
        // Status 51 reports that the game has to be cached, and the check by itself fetches
        // nothing.
        Assert.Equal([51], Env.Statuses(101));
        Assert.Equal(hallPacks, _web.Emulator.FetchedPacks.Count);

        _web.Version.StartDownloadGameRes(101);
        Assert.True(_web.RunUntil(() => Env.Saw(NotiConst.UPDATE_RES_ALL_COMPLETE)));
        Assert.Equal([101, false], Env.ArgsOf(NotiConst.DOWNLOAD_RES).Single());
        Assert.Equal([Env.BaseUrl + Env.Content.ServerPath(101, "resources.zip")], _web.Emulator.FetchedPacks.Skip(hallPacks));
        Assert.NotNull(_web.Version.GetWebVersionInfoUrl(101, "manifest_101"));

        _web.Version.StartCheckGameResVersion(101);
        Assert.True(_web.RunUntil(() => Env.Statuses(101).Count() == 2));
        // The statuses add up over both checks: 51 before the download, 50 once the cache is
        // current.
        Assert.Equal([51, 50], Env.Statuses(101));
        Assert.Equal(hallPacks + 1, _web.Emulator.FetchedPacks.Count);
        Assert.False(Directory.Exists(PathDefine.AssetBundlePath()), "nothing is written into the native game tree");
    }
}
