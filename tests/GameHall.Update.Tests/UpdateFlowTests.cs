using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

public sealed class UpdateFlowTests : IDisposable
{
    private readonly UpdateEnv _env = new();

    public void Dispose() => _env.Dispose();

    private bool RunFlow(out bool done)
    {
        var finished = false;
        _env.StartHallFlow(() => finished = true);
        var ok = _env.RunUntil(() => finished);
        done = finished;
        return ok;
    }

    [Fact]
    public void FirstStartInstallsThePackagedPacksThenFetchesOnlyTheChangedFiles()
    {
        var packaged = Fixtures.Hall(hallVersion: 3, resVersion: 1, phoneVersion: 1);
        packaged.PublishPackaged(_env.PackagedRoot, UpdateEnv.AgentID);
        var server = packaged.Next(hallVersion: 3, resVersion: 2, phoneVersion: 1);
        server.Files["ui/a.bndl"] = GameContent.RandomBytes(21_000, 99);
        server.Files["ui/new.bndl"] = GameContent.RandomBytes(3_000, 98);
        server.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);

        Assert.True(RunFlow(out _));

        Fixtures.AssertTreeMatches(server);
        Assert.Equal("{\"ResVersion\":2,\"PhoneVersion\":1}", Fixtures.StampText(0));
        Assert.Equal(server.ComparisonInfoText(), File.ReadAllText(VersionUpdateManager.LocalComparisonInfoPath(0)));

        // The packs came from the packaged folder; only the two changed files from the server.
        var fromServer = _env.Server.RequestedPaths.Where(p => !p.Contains("version_7.json", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["/English/Phone/AssetBundle/Android/hall_test/version_3/ComparisonInfo.dm",
             "/English/Phone/AssetBundle/Android/hall_test/version_3/ui/a.bndl",
             "/English/Phone/AssetBundle/Android/hall_test/version_3/ui/new.bndl"],
            fromServer.Order(StringComparer.Ordinal));

        var names = _env.Names.Where(n => n is not NotiConst.UPDATE_PROGRESS and not NotiConst.NetWork_Msg_Info_Open and not NotiConst.NetWork_Msg_Info_Close).ToList();
        Assert.Equal(
            [NotiConst.DOWNLOAD_RES, NotiConst.DOWNLOAD_RES_COMPLETE, NotiConst.EXTRACT_RES, NotiConst.EXTRACT_RES_COMPLETE,
             NotiConst.UPDATE_RES_ALL_COMPLETE, NotiConst.DOWNLOAD_RES, NotiConst.DOWNLOAD_RES_COMPLETE, NotiConst.UPDATE_RES_ALL_COMPLETE],
            names);
        Assert.Equal(false, _env.ArgsOf(NotiConst.DOWNLOAD_RES).First()[1]);
        Assert.Equal(true, _env.ArgsOf(NotiConst.DOWNLOAD_RES).Last()[1]);

        // "UPDATE_RES_ALL_COMPLETE" comes 0.1 s (six frames of 1/60 s) after the incremental job completed.
        var complete = _env.Events.Last(e => e.Name == NotiConst.DOWNLOAD_RES_COMPLETE).Frame;
        var all = _env.Events.Last(e => e.Name == NotiConst.UPDATE_RES_ALL_COMPLETE).Frame;
        Assert.InRange(all - complete, 5, 7);

        var extracting = _env.Events.SkipWhile(e => e.Name != NotiConst.EXTRACT_RES).TakeWhile(e => e.Name != NotiConst.EXTRACT_RES_COMPLETE)
            .Where(e => e.Name == NotiConst.UPDATE_PROGRESS).Select(e => (float)e.Args[0]!).ToList();
        Assert.NotEmpty(extracting);
        Assert.Equal(extracting.Order(), extracting);
    }

    [Fact]
    public void FirstStartWithoutPackagedContentInstallsFromTheServerDownloadThenUnpack()
    {
        var server = Fixtures.Hall();
        server.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);

        Assert.True(RunFlow(out _));

        Fixtures.AssertTreeMatches(server);
        Assert.Equal("{\"ResVersion\":1,\"PhoneVersion\":1}", Fixtures.StampText(0));
        Assert.False(Directory.EnumerateFiles(PathDefine.AssetBundleDownPath(), "*", SearchOption.AllDirectories).Any(), "staged packs are deleted");

        var downloadPhase = _env.Events.SkipWhile(e => e.Name != NotiConst.DOWNLOAD_RES).TakeWhile(e => e.Name != NotiConst.DOWNLOAD_RES_COMPLETE)
            .Where(e => e.Name == NotiConst.UPDATE_PROGRESS).Select(e => (float)e.Args[0]!).ToList();
        var unpackPhase = _env.Events.SkipWhile(e => e.Name != NotiConst.EXTRACT_RES).TakeWhile(e => e.Name != NotiConst.EXTRACT_RES_COMPLETE)
            .Where(e => e.Name == NotiConst.UPDATE_PROGRESS).Select(e => (float)e.Args[0]!).ToList();
        Assert.Equal(1f, downloadPhase[^1]);
        Assert.Equal(downloadPhase.Order(), downloadPhase);
        Assert.Equal(1f, unpackPhase[^1]);

        // The loading view maps these onto one bar: 0.7 of it while downloading, 0.3 while unpacking.
        Assert.Equal(false, _env.ArgsOf(NotiConst.DOWNLOAD_RES).Single()[1]);
        Assert.Single(_env.ArgsOf(NotiConst.UPDATE_RES_ALL_COMPLETE));
    }

    [Fact]
    public void SecondStartWithACurrentStampDownloadsNothingAndContinuesAtOnce()
    {
        var server = Fixtures.Hall();
        server.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);
        Assert.True(RunFlow(out _));
        _env.Events.Clear();
        while (_env.Server.Requests.TryDequeue(out _))
        {
        }

        Assert.True(RunFlow(out _));

        Assert.Equal(["/English/Phone/AssetBundle/Android/hall_test/version_7.json"], _env.Server.RequestedPaths);
        Assert.False(_env.Saw(NotiConst.UPDATE_RES_ALL_COMPLETE));
        Assert.False(_env.Saw(NotiConst.DOWNLOAD_RES));
        Assert.Contains("---  不需要增量更新，直接完成，下一步   gameID: 0", _env.Lines);
    }

    [Fact]
    public void ServerBasesRotateAndTheWorkingIndexIsRememberedForTheNextStart()
    {
        var server = Fixtures.Hall();
        server.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);
        using var dead1 = new LoopbackServer(_env.Root) { RefuseAll = true };
        using var dead2 = new LoopbackServer(_env.Root) { RefuseAll = true };
        _env.Config.DownResUrlLists = [dead1.BaseUrl, dead2.BaseUrl, _env.Server.BaseUrl];

        Assert.True(RunFlow(out _));
        Assert.Equal(2, GameHall.Engine.Storage.StoredSettings.GetInt(AppConst.Key_CurrentIndex_ResDownload));
        Assert.Single(dead1.Requests);
        Assert.Single(dead2.Requests);

        // Next start: begins at base 2, the dead bases are not asked again.
        GameHall.Engine.Storage.StoredSettings.Reopen();
        Assert.True(RunFlow(out _));
        Assert.Single(dead1.Requests);
        Assert.Single(dead2.Requests);
        Assert.Equal(_env.Server.BaseUrl, _env.Config.DownResUrl);
    }

    [Fact]
    public void EveryBaseFailingOffersRetryFromTheFirstAndCancelWithTheLocalCopy()
    {
        using var dead1 = new LoopbackServer(_env.Root) { RefuseAll = true };
        using var dead2 = new LoopbackServer(_env.Root) { RefuseAll = true };
        _env.Config.DownResUrlLists = [dead1.BaseUrl, dead2.BaseUrl];

        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Load_ServerVersion_Failed)));
        Assert.Equal([0, 1], _env.ArgsOf(NotiConst.Load_ServerVersion_Failed).Single());
        Assert.Equal([61], _env.Statuses(0));

        _env.Version.ReGetServerVersionInfo(0);
        Assert.True(_env.RunUntil(() => _env.ArgsOf(NotiConst.Load_ServerVersion_Failed).Count() == 2));
        Assert.Equal(2, dead1.Requests.Count);
        Assert.Equal(2, dead2.Requests.Count);

        // With a packaged version file there is a local copy: code 2, and cancel continues with defaults.
        Fixtures.Hall().PublishPackaged(_env.PackagedRoot, UpdateEnv.AgentID);
        _env.Events.Clear();
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Load_ServerVersion_Failed)));
        Assert.Equal([0, 2], _env.ArgsOf(NotiConst.Load_ServerVersion_Failed).Single());
        Assert.Equal([62], _env.Statuses(0));

        _env.Version.CancelGetServerVersionInfo2();
        Assert.True(_env.RunUntil(() => done));
        Assert.Equal(0, _env.Version.m_ServerVersionInfo!.HallVersion);
        Assert.Equal(0, _env.Version.m_ServerVersionInfo.InstallPackVersion);

        // The packaged packs (folder 3 >= 0) were installed; nothing came from a server.
        Assert.True(File.Exists(VersionUpdateManager.StampPath(0)));
        Assert.All(dead1.RequestedPaths.Concat(dead2.RequestedPaths), p => Assert.EndsWith("/version_7.json", p, StringComparison.Ordinal));
    }

    [Fact]
    public void AnInterruptedPackDownloadFailsThenResumesWithARangeAndEndsWithTheRightMd5()
    {
        var server = Fixtures.Hall();
        server.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);
        const string ResPath = "/English/Phone/AssetBundle/Android/hall_test/version_3/resources.zip";
        _env.Server.DropAfter[ResPath] = new Queue<long>([20_000]);

        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Down_Res_ServerPackage_Failed)));
        Assert.Equal([0, true, 2], _env.ArgsOf(NotiConst.Down_Res_ServerPackage_Failed).Single());
        Assert.Equal([63], _env.Statuses(0));
        var temp = PathDefine.AssetBundleDownPath() + "/hall_test/resources.temp";
        Assert.Equal(20_000, new FileInfo(temp).Length);

        _env.Version.ReStartCheckServerPackageVersion(0, true);
        Assert.True(_env.RunUntil(() => done));

        var resRequests = _env.Server.Requests.Where(r => r.Path == ResPath).Select(r => r.Range).ToList();
        Assert.Equal(["bytes=0-", "bytes=20000-"], resRequests);
        Fixtures.AssertTreeMatches(server);
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void AWrongMd5AfterDownloadFailsTheJobWithCode1()
    {
        var server = Fixtures.Hall();
        var info = server.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);
        info.ResMd5 = new string('0', 32);
        File.WriteAllBytes(Path.Combine(_env.ServerRoot, server.RelativePath, "version_7.json"), ResVersionCodec.Encode(info));

        _env.StartHallFlow(() => { });
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Down_Res_ServerPackage_Failed)));
        Assert.Equal([0, true, 1], _env.ArgsOf(NotiConst.Down_Res_ServerPackage_Failed).Single());
        Assert.Equal([63], _env.Statuses(0));
        Assert.Contains(_env.Lines, l => l.StartsWith("--- MD5 校验失败:  SourcePath: resources.zip", StringComparison.Ordinal));
    }

    [Fact]
    public void A404FailsTheJobWithCode2AndRemovesTheTemporaryFilesOfTheFolder()
    {
        var server = Fixtures.Hall();
        server.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);
        var staging = PathDefine.AssetBundleDownPath() + "/hall_test";
        Directory.CreateDirectory(staging + "/sub");
        File.WriteAllBytes(staging + "/other.temp", [1, 2, 3]);
        File.WriteAllBytes(staging + "/sub/deeper.temp", [1]);
        _env.Server.NotFound["/English/Phone/AssetBundle/Android/hall_test/version_3/Phone_7.zip"] = true;

        _env.StartHallFlow(() => { });
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Down_Res_ServerPackage_Failed)));

        Assert.Equal([0, true, 2], _env.ArgsOf(NotiConst.Down_Res_ServerPackage_Failed).Single());
        Assert.Empty(Directory.EnumerateFiles(staging, "*.temp", SearchOption.AllDirectories));
    }

    [Fact]
    public void ADamagedPackRaisesTheExtractFailureAndARetryAfterTheFixInstallsIt()
    {
        var server = Fixtures.Hall();
        var info = server.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);

        // A pack whose published MD5 matches but that is no zip: it downloads and fails to unpack.
        var phoneFile = Path.Combine(_env.ServerRoot, server.RelativePath, "version_3", "Phone_7.zip");
        var good = File.ReadAllBytes(phoneFile);
        var bad = GameContent.RandomBytes(good.Length, 77);
        File.WriteAllBytes(phoneFile, bad);
        info.PhoneMd5 = GameContent.Md5(bad);
        File.WriteAllBytes(Path.Combine(_env.ServerRoot, server.RelativePath, "version_7.json"), ResVersionCodec.Encode(info));

        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Extract_LocalPackage_Failed)));
        Assert.Equal([64], _env.Statuses(0));
        Assert.Equal([0], _env.ArgsOf(NotiConst.Extract_LocalPackage_Failed).Single());
        Assert.False(File.Exists(VersionUpdateManager.StampPath(0)));

        // The staged pack is fixed in place; the retry unpacks again from the kept record.
        File.WriteAllBytes(PathDefine.AssetBundleDownPath() + "/hall_test/Phone_7.zip", good);
        _env.Version.ReStartExtractResPackage(0);
        Assert.True(_env.RunUntil(() => done));
        Fixtures.AssertTreeMatches(server);
        Assert.True(File.Exists(VersionUpdateManager.StampPath(0)));
    }

    [Fact]
    public void AStampWithoutALocalListComparesEveryFileOfTheServerList()
    {
        var first = Fixtures.Hall();
        first.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);
        Assert.True(RunFlow(out _));
        File.Delete(VersionUpdateManager.LocalComparisonInfoPath(0));
        var second = first.Next(4, 2, 1);
        second.Files["ui/b.bndl"] = GameContent.RandomBytes(12_000, 55);
        second.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);
        while (_env.Server.Requests.TryDequeue(out _))
        {
        }

        Assert.True(RunFlow(out _));

        // Every file was in the job; the pre-check kept the correct ones, so only the changed one came.
        Assert.Contains("--- 本地 ComparisonInfo 不存在, 全部比对: " + VersionUpdateManager.LocalComparisonInfoPath(0), _env.Lines);
        var fetched = _env.Server.RequestedPaths.Where(p => p.Contains("/version_4/", StringComparison.Ordinal) && !p.EndsWith(".dm", StringComparison.Ordinal));
        Assert.Equal(["/English/Phone/AssetBundle/Android/hall_test/version_4/ui/b.bndl"], fetched);
        Fixtures.AssertTreeMatches(second);
        Assert.Equal(second.ComparisonInfoText(), File.ReadAllText(VersionUpdateManager.LocalComparisonInfoPath(0)));
        Assert.Equal("{\"ResVersion\":2,\"PhoneVersion\":1}", Fixtures.StampText(0));
    }
}
