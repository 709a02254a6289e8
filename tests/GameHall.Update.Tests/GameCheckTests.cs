using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

public sealed class GameCheckTests : IDisposable
{
    private readonly UpdateEnv _env = new();

    public void Dispose() => _env.Dispose();

    private bool StatusSeen(int gameID, int count = 1) => _env.RunUntil(() => _env.Statuses(gameID).Count() >= count);

    [Fact]
    public void AGameWithoutAStampIsPreparedThenInstalledFromTheScriptsWithoutAContinuation()
    {
        var game = Fixtures.Game(12);
        game.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);
        var continuationCalls = 0;
        _env.Version.m_CallBack = () => continuationCalls++;

        _env.Version.StartCheckGameResVersion(12);
        Assert.True(StatusSeen(12));
        Assert.Equal([51], _env.Statuses(12));
        Assert.Equal(["/English/Phone/AssetBundle/Android/12/version.json"], _env.Server.RequestedPaths);
        var job = _env.Version.m_DownloadResInfoDict[12];
        Assert.Equal(["resources.zip"], job.ResInfoDict.Keys);

        _env.Version.StartDownloadGameRes(12);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.UPDATE_RES_ALL_COMPLETE)));
        Assert.Equal([12], _env.ArgsOf(NotiConst.UPDATE_RES_ALL_COMPLETE).Single());
        Assert.Equal(0, continuationCalls);
        Fixtures.AssertTreeMatches(game);

        // Current now: status 50 and nothing prepared.
        _env.Version.StartCheckGameResVersion(12);
        Assert.True(StatusSeen(12, 2));
        Assert.Equal([51, 50], _env.Statuses(12));
        Assert.False(_env.Version.m_DownloadResInfoDict.ContainsKey(12));
    }

    [Fact]
    public void AFailedVersionRequestGives61ForANewGameAnd50ForAnInstalledOne()
    {
        _env.Version.StartCheckGameResVersion(13);
        Assert.True(StatusSeen(13));
        Assert.Equal([61], _env.Statuses(13));

        Directory.CreateDirectory(VersionUpdateManager.GameTree(13));
        File.WriteAllBytes(VersionUpdateManager.StampPath(13), ResVersionCodec.EncodeStamp(1, 0));
        _env.Version.StartCheckGameResVersion(13);
        Assert.True(StatusSeen(13, 2));
        Assert.Equal([61, 50], _env.Statuses(13));
    }

    [Fact]
    public void StoppingARunningGameDownloadEndsItWithoutStatusAndAnOlderStampPreparesAnIncrementalJob()
    {
        var game = Fixtures.Game(14);
        game.Files["big.bin"] = GameContent.RandomBytes(3_000_000, 4);
        game.PublishServer(_env.ServerRoot, UpdateEnv.AgentID);
        _env.Server.DropAfter["/English/Phone/AssetBundle/Android/14/version_1/resources.zip"] = new Queue<long>();

        _env.Version.StartCheckGameResVersion(14);
        Assert.True(StatusSeen(14));
        _env.Version.StartDownloadGameRes(14);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.DOWNLOAD_RES)));
        _env.Version.StopDownloadSingleGameRes(14);
        _env.Host.RunFrames(30);

        Assert.Equal([51], _env.Statuses(14));
        Assert.False(_env.Saw(NotiConst.Down_Res_ServerPackage_Failed));
        Assert.False(_env.Saw(NotiConst.DOWNLOAD_RES_COMPLETE));
        Assert.Equal(AppUpdateState.CANCEL_DOWNLOAD, _env.Downloads.m_DownloadResInfo!.UpdateState);
        Assert.False(_env.Downloads.m_IsStartDownloadResInfo);

        // Installed at an older version: the check prepares an incremental job of the changed files only.
        Directory.CreateDirectory(VersionUpdateManager.GameTree(14));
        File.WriteAllBytes(VersionUpdateManager.StampPath(14), ResVersionCodec.EncodeStamp(0, 0));
        var local = game.Files.Where(f => f.Key != "lua/game.bndl").Select(f => new ABFileMD5Data { SourceName = f.Key, SourcePath = f.Key, FileMd5 = GameContent.Md5(f.Value), Size = f.Value.Length });
        File.WriteAllText(VersionUpdateManager.LocalComparisonInfoPath(14), ComparisonInfoCodec.Encode(local));
        _env.Version.StartCheckGameResVersion(14);
        Assert.True(StatusSeen(14, 2));
        Assert.Equal([51, 51], _env.Statuses(14));
        Assert.Equal(["lua/game.bndl"], _env.Version.m_DownloadResInfoDict[14].ResInfoDict.Keys);
        Assert.True(_env.Version.m_DownloadResInfoDict[14].IsIncrementUpdate);
    }
}
