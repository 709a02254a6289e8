/*
 * Exercises the download queue in _env.Downloads with hand-built incremental jobs and checks its
 * callbacks, server requests and log lines. IncrementJob puts the files on the local server and
 * returns a job whose callbacks append "ok" or "fail" entries to the caller's outcome list. A test
 * queues such jobs with AddDownloadResInfo, lets the host run frames so that the queue can work,
 * and then compares outcome with what reached the server and the disk.
 */
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;
using myWebDownLoad;

namespace GameHall.Update.Tests;

public sealed class DownloadManagerTests : IDisposable
{
    private readonly UpdateEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// File i holds 30,000 + i bytes seeded with i, so a second call with the same arguments
    /// rewrites the same content and MD5s. The files lie below version_1, the folder the job's
    /// requests are expected to name.
    /// </summary>
    private DownloadResInfo IncrementJob(int gameID, int files, List<string> outcome)
    {
        var folder = Path.Combine(_env.ServerRoot, "English/Phone/AssetBundle/Android/" + gameID + "/version_1");
        var job = new DownloadResInfo { GameID = gameID, HallVersion = 1, IsIncrementUpdate = true };
        for (var i = 0; i < files; i++)
        {
            var bytes = Fixtures.RandomBytes(30_000 + i, i);
            var path = "f/" + i + ".bin";
            Directory.CreateDirectory(Path.Combine(folder, "f"));
            File.WriteAllBytes(Path.Combine(folder, path), bytes);
            job.ResInfoDict[path] = new ABFileMD5Data { SourceName = path, SourcePath = path, FileMd5 = Fixtures.Md5(bytes), Size = bytes.Length };
        }

        job.SuccessFunc = (id, _) => outcome.Add("ok:" + id);
        job.FailFunc = (id, _, code) => outcome.Add("fail:" + id + ":" + code);
        return job;
    }

    [Theory]
    [InlineData("../victim.txt")]
    [InlineData("f/../../victim.txt")]
    [InlineData("link/victim.txt")]
    public void AJobNamingAFileOutsideItsFolderFailsWithCode2AndTouchesNothing(string unsafePath)
    {
        // Built directly, as a script could, past the MD5 list's own check.
        var outcome = new List<string>();
        // Two ordinary files go in beside the unsafe one, so an empty request list shows that the
        // whole job was refused, not just the bad entry.
        var job = IncrementJob(33, 2, outcome);
        var tree = VersionUpdateManager.GameTree(33);
        var outside = Directory.CreateDirectory(Path.Combine(_env.Root, "outside")).FullName;
        Directory.CreateDirectory(tree);
        // The victim sits beside the game folder. Both "../victim.txt" and "f/../../victim.txt"
        // resolve to it: "f/.." is the game folder itself and the next ".." its parent.
        var victim = Path.Combine(Path.GetDirectoryName(tree)!, "victim.txt");
        File.WriteAllText(victim, "not ours");
        File.WriteAllText(Path.Combine(outside, "victim.txt"), "not ours either");
        // "link/victim.txt" has no ".." and looks harmless as text; it leaves the folder only once
        // the link is followed on disk.
        Directory.CreateSymbolicLink(Path.Combine(tree, "link"), outside);
        job.ResInfoDict[unsafePath] = new ABFileMD5Data { SourceName = "victim", SourcePath = unsafePath, FileMd5 = new string('0', 32), Size = 3 };

        _env.Downloads.AddDownloadResInfo(job);
        _env.Host.RunFrames(10);

        // The pre-check would have deleted a file with the wrong MD5; nothing was fetched either.
        Assert.Equal(["fail:33:2"], outcome);
        Assert.Equal("not ours", File.ReadAllText(victim));
        Assert.Equal("not ours either", File.ReadAllText(Path.Combine(outside, "victim.txt")));
        Assert.Empty(_env.Server.Requests);
        Assert.Contains(_env.Lines, l => l.StartsWith("--- 下载路径不安全: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TwelveFilesGoInBatchesOfFiveAndTheJobCompletesWhenAllAreVerified()
    {
        var outcome = new List<string>();
        // The peak is sampled inside the wait condition, because the active count has fallen again
        // by the time the job ends.
        var maxActive = 0;
        _env.Downloads.AddDownloadResInfo(IncrementJob(31, 12, outcome));
        Assert.True(_env.RunUntil(() =>
        {
            maxActive = Math.Max(maxActive, DownLoadFile.Instance.ActiveCount);
            return outcome.Count > 0;
        }));

        Assert.Equal(["ok:31"], outcome);
        Assert.Equal(5, maxActive);
        Assert.Equal(12, _env.AnsweredRequests(12).Count);
        // Twelve files run as 5 + 5 + 2. The line is logged when a batch ends and another follows,
        // so after the first and second batch but not after the third.
        Assert.Equal(2, _env.Lines.Count(l => l == "--- 分布下载完成，继续分布下载"));
        Assert.Equal(1f, (float)_env.ArgsOf(NotiConst.UPDATE_PROGRESS).Last()[0]!);
    }

    [Fact]
    public void PresentCorrectFilesCompleteAtOnceAndWrongOnesAreDeletedAndFetchedAgain()
    {
        var outcome = new List<string>();
        var job = IncrementJob(32, 3, outcome);
        var tree = VersionUpdateManager.GameTree(32);
        Directory.CreateDirectory(tree + "/f");
        foreach (var file in job.ResInfoDict.Values)
        {
            File.Copy(Path.Combine(_env.ServerRoot, "English/Phone/AssetBundle/Android/32/version_1", file.SourcePath), tree + "/" + file.SourcePath);
        }

        _env.Downloads.AddDownloadResInfo(job);
        // No frame has run since the job was queued, so success was reported from within
        // AddDownloadResInfo.
        Assert.Equal(["ok:32"], outcome);
        Assert.False(_env.Saw(NotiConst.DOWNLOAD_RES));
        Assert.False(_env.Saw(NotiConst.UPDATE_PROGRESS));

        File.WriteAllText(tree + "/f/1.bin", "wrong");
        // The rebuilt job expects the same MD5s, so f/0.bin and f/2.bin still match on disk and
        // f/1.bin is the one file requested.
        _env.Downloads.AddDownloadResInfo(IncrementJob(32, 3, outcome));
        Assert.True(_env.RunUntil(() => outcome.Count == 2));
        Assert.Equal(["/English/Phone/AssetBundle/Android/32/version_1/f/1.bin"], _env.AnsweredRequests(1).Select(r => r.Path));
    }

    [Fact]
    public void CancelledGamesSkipTheirQueuedJobsOncePerEntry()
    {
        var outcome = new List<string>();
        // Stopping a game with nothing queued still leaves an entry, and two calls leave two. An
        // entry is used up by the job it skips, so the third job of 33 runs.
        _env.Downloads.StopDownloadRes(33);
        _env.Downloads.StopDownloadRes(33);
        // Queued first so that it is the running job while those of 33 wait behind it.
        _env.Downloads.AddDownloadResInfo(IncrementJob(34, 1, outcome));
        _env.Downloads.AddDownloadResInfo(IncrementJob(33, 1, outcome));
        _env.Downloads.AddDownloadResInfo(IncrementJob(33, 1, outcome));
        _env.Downloads.AddDownloadResInfo(IncrementJob(33, 1, outcome));

        // The running job of 34 is cancelled without callbacks; two of the three jobs of 33 are skipped.
        _env.Downloads.StopDownloadRes(34);
        Assert.True(_env.RunUntil(() => outcome.Count == 1));
        _env.Host.RunFrames(10);
        Assert.Equal(["ok:33"], outcome);
        // Empty means that both entries of 33 were consumed and that stopping the running job of
        // 34 left none behind.
        Assert.Empty(_env.Downloads.m_CancelDownLoadGameIDList);
    }
}
