/*
 * Runs the check and download of a single game against content built on the local server.
 * StartCheckGameResVersion asks for the version file and answers with a status: 51 leaves a
 * prepared job in m_DownloadResInfoDict, 50 means nothing to do and 61 that a game not yet
 * installed could not be checked. StartDownloadGameRes then runs the prepared job, and its end
 * shows up as an event and not as a status. Statuses pile up over a test, so a second check is
 * awaited by count.
 */
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

/// <summary>The scripts' game checks against built content on the development resource server.</summary>
public sealed class GameCheckTests : IDisposable
{
    private readonly UpdateEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// After a repeated check the count must be 2, since the status of the first check would
    /// satisfy a count of 1 at once.
    /// </summary>
    private bool StatusSeen(int gameID, int count = 1) => _env.RunUntil(() => _env.Statuses(gameID).Count() >= count);

    [Fact]
    public void AGameWithoutAStampIsPreparedThenInstalledFromTheScriptsWithoutAContinuation()
    {
        _env.Content.AddGame(12);
        _env.Content.Build();
        var continuationCalls = 0;
        // Set so that the test can show that a download started by the scripts leaves this
        // callback alone.
        _env.Version.m_CallBack = () => continuationCalls++;

        _env.Version.StartCheckGameResVersion(12);
        Assert.True(StatusSeen(12));
        Assert.Equal([51], _env.Statuses(12));
        // The check costs one small request; no pack is fetched until the download is started.
        Assert.Equal(["/English/Phone/AssetBundle/Android/12/version.json"], _env.RequestedPaths);
        var job = _env.Version.m_DownloadResInfoDict[12];
        Assert.Equal(["resources.zip"], job.ResInfoDict.Keys);

        _env.Version.StartDownloadGameRes(12);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.UPDATE_RES_ALL_COMPLETE)));
        Assert.Equal([12], _env.ArgsOf(NotiConst.UPDATE_RES_ALL_COMPLETE).Single());
        Assert.Equal(0, continuationCalls);
        _env.Content.AssertInstalled(12);

        // Current now: status 50 and nothing prepared.
        _env.Version.StartCheckGameResVersion(12);
        Assert.True(StatusSeen(12, 2));
        Assert.Equal([51, 50], _env.Statuses(12));
        Assert.False(_env.Version.m_DownloadResInfoDict.ContainsKey(12));
    }

    [Fact]
    public void AFailedVersionRequestGives61ForANewGameAnd50ForAnInstalledOne()
    {
        // Game 13 was not added to the content, so its version request fails.
        _env.Version.StartCheckGameResVersion(13);
        Assert.True(StatusSeen(13));
        Assert.Equal([61], _env.Statuses(13));

        Directory.CreateDirectory(VersionUpdateManager.GameTree(13));
        // The stamp alone makes the game count as installed, and the same failed request now gives
        // 50 instead of 61.
        File.WriteAllBytes(VersionUpdateManager.StampPath(13), ResVersionCodec.EncodeStamp(1, 0));
        _env.Version.StartCheckGameResVersion(13);
        Assert.True(StatusSeen(13, 2));
        Assert.Equal([61, 50], _env.Statuses(13));
    }

    [Fact]
    public void StoppingARunningGameDownloadEndsItWithoutStatusAndAnOlderStampPreparesAnIncrementalJob()
    {
        _env.Content.AddGame(14, bigFileBytes: 3_000_000);
        _env.Content.Build();

        _env.Version.StartCheckGameResVersion(14);
        Assert.True(StatusSeen(14));
        Assert.Equal(["Phone.zip", "resources.zip"], _env.Version.m_DownloadResInfoDict[14].ResInfoDict.Keys);

        // The packs are held back by the server, so the job is still running when it is stopped.
        _env.Server.Faults.Delay(_env.Content.ServerPath(14, "Phone.zip"), TimeSpan.FromMinutes(5));
        _env.Server.Faults.Delay(_env.Content.ServerPath(14, "resources.zip"), TimeSpan.FromMinutes(5));
        _env.Version.StartDownloadGameRes(14);
        // Waits for the download to begin, so that the stop meets a running job and not one still
        // prepared.
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.DOWNLOAD_RES)));
        _env.Version.StopDownloadSingleGameRes(14);
        // Gives a late status or failure event time to arrive before its absence is checked.
        _env.Host.RunFrames(30);

        Assert.Equal([51], _env.Statuses(14));
        Assert.False(_env.Saw(NotiConst.Down_Res_ServerPackage_Failed));
        Assert.False(_env.Saw(NotiConst.DOWNLOAD_RES_COMPLETE));
        Assert.Equal(AppUpdateState.CANCEL_DOWNLOAD, _env.Downloads.m_DownloadResInfo!.UpdateState);
        Assert.False(_env.Downloads.m_IsStartDownloadResInfo);
        _env.Server.Faults.ClearAll();

        // Installed at an older version: the check prepares an incremental job of the changed files only.
        var list = _env.Content.ServerList(14);
        // Any one script file will do; it is left out of the local list to play the file that
        // changed.
        var missing = list.Keys.First(k => k.StartsWith("lua/", StringComparison.Ordinal));
        Directory.CreateDirectory(VersionUpdateManager.GameTree(14));
        File.WriteAllBytes(VersionUpdateManager.StampPath(14), ResVersionCodec.EncodeStamp(0, 0));
        // The listed files are not on disk, yet the job names just the missing one, so the check
        // compares lists and does not look at the files. The stamp's version 0 makes the
        // installation older than the server's.
        File.WriteAllText(VersionUpdateManager.LocalComparisonInfoPath(14), ComparisonInfoCodec.Encode(list.Values.Where(r => r.SourcePath != missing)));
        _env.Version.StartCheckGameResVersion(14);
        Assert.True(StatusSeen(14, 2));
        Assert.Equal([51, 51], _env.Statuses(14));
        Assert.Equal([missing], _env.Version.m_DownloadResInfoDict[14].ResInfoDict.Keys);
        Assert.True(_env.Version.m_DownloadResInfoDict[14].IsIncrementUpdate);

        // Started, it fetches that one file and completes without status.
        var mark = _env.Mark();
        _env.Version.StartDownloadGameRes(14);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.UPDATE_RES_ALL_COMPLETE)));
        Assert.Equal([_env.Content.ServerPath(14, missing)], _env.RequestsSince(mark).Select(r => r.Path).Where(p => !p.EndsWith(".dm", StringComparison.Ordinal)));
        Assert.Equal(list[missing].FileMd5, FileUtil.GetMD5FromFile(VersionUpdateManager.GameTree(14) + "/" + missing));
        // After the update the local list equals the server's, so the next comparison starts from
        // the new state.
        Assert.Equal(_env.Content.ServerListText(14), File.ReadAllText(VersionUpdateManager.LocalComparisonInfoPath(14)));
        Assert.Equal([51, 51], _env.Statuses(14));
    }

    [Fact]
    public void TheScriptsSeeThePreparedJobAndTheRunningDownloadOfAGame()
    {
        _env.Content.AddGame(15, bigFileBytes: 3_000_000);
        _env.Content.Build();
        Assert.False(_env.Version.IsGameInstalled(15));
        Assert.Null(_env.Version.GetPreparedGameRes(15));

        _env.Version.StartCheckGameResVersion(15);
        Assert.True(StatusSeen(15));
        var job = _env.Version.m_DownloadResInfoDict[15];
        var prepared = _env.Version.GetPreparedGameRes(15)!;
        // Two files, none done yet, zero bytes loaded, and the total taken from the sizes in the
        // job.
        Assert.Equal(new GameDownloadInfo(15, false, 0, 2, 0, job.ResInfoDict.Values.Sum(f => f.Size)), prepared);
        Assert.True(prepared.TotalBytes > 3_000_000);

        // The big pack is held back: the job runs with the small one done and the big one to come.
        var big = job.ResInfoDict.Values.MaxBy(f => f.Size)!;
        var small = job.ResInfoDict.Values.MinBy(f => f.Size)!;
        // Holding back one pack freezes the job half way, so its progress can be read without a
        // race.
        _env.Server.Faults.Delay(_env.Content.ServerPath(15, big.SourcePath), TimeSpan.FromMinutes(5));
        _env.Version.StartDownloadGameRes(15);
        // The job stops being "prepared" within the start call itself, before any frame runs.
        Assert.Null(_env.Version.GetPreparedGameRes(15));
        // The pattern is also false for null, so the wait covers the time before the job is
        // running.
        Assert.True(_env.RunUntil(() => _env.Version.GetDownloadProgress(15) is { FilesDone: 1 }));
        var running = _env.Version.GetDownloadProgress(15)!;
        Assert.Equal((2, prepared.TotalBytes, false), (running.FileCount, running.TotalBytes, running.IsIncrementUpdate));
        // Exactly the small pack's size, as the delayed one has contributed no bytes.
        Assert.Equal(small.Size, running.BytesDone);
        Assert.Null(_env.Version.GetDownloadProgress(16));

        _env.Version.StopDownloadSingleGameRes(15);
        _env.Host.RunFrames(5);
        _env.Server.Faults.ClearAll();
        Assert.Null(_env.Version.GetDownloadProgress(15));
        // One finished pack does not make the game installed.
        Assert.False(_env.Version.IsGameInstalled(15));
    }
}
