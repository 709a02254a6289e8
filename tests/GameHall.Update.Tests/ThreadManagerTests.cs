/*
 * Checks how the thread manager's worker unpacks staged packs: order of jobs, a failing pack,
 * packs of size zero and shutdown in the middle of a pack. Each test stages zip files with
 * StagePack, wraps them in an event with Job and adds it to the manager. The callbacks run on the
 * worker and write into an outcome list, which the tests poll while RunUntil drives frames. Each
 * test uses its own game ids, and so its own staging folders.
 */
using System.IO.Compression;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

public sealed class ThreadManagerTests : IDisposable
{
    private readonly UpdateEnv _env = new();

    public void Dispose() => _env.Dispose();

    private static string Staging(int gameID) => PathDefine.AssetBundleDownPath() + "/" + PathDefine.GetGameNamePath(gameID);

    /// <summary>
    /// Stages a pack with one random, uncompressed entry, so the zip is slightly larger than the
    /// payload and the unpacking time follows the given size. The same seed gives a repeatable
    /// test.
    /// </summary>
    private static long StagePack(int gameID, string name, int bytes, int seed)
    {
        Directory.CreateDirectory(Staging(gameID));
        var path = Staging(gameID) + "/" + name;
        // The block has to close before the length is read, since the zip's directory is written
        // only when the archive is disposed.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using var s = zip.CreateEntry("d/" + name + ".bin", CompressionLevel.NoCompression).Open();
            s.Write(Fixtures.RandomBytes(bytes, seed));
        }

        return new FileInfo(path).Length;
    }

    /// <summary>
    /// Builds an extract event whose result shows up as "ok:21" or "fail:23:5", that is the game id
    /// and, for a failure, the code. The list itself is the lock, shared by worker and test.
    /// </summary>
    private static ThreadEvent Job(int gameID, List<string> outcome, params (string Name, long Size)[] packs)
    {
        var job = new ExtractResInfo { GameID = gameID };
        foreach (var (name, size) in packs)
        {
            job.FileInfoDict[name] = new ExtractFileData { FileName = name, FilePath = name, Size = size };
        }

        job.SuccessFunc = id => { lock (outcome) { outcome.Add("ok:" + id); } };
        job.FailFunc = (id, code) => { lock (outcome) { outcome.Add("fail:" + id + ":" + code); } };
        return new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT, EvParams = [job] };
    }

    [Fact]
    public void AddingEventsNeverWaitsAndOneWorkerHandlesThemInOrder()
    {
        var outcome = new List<string>();
        var big = StagePack(21, "resources.zip", 20_000_000, 1);
        var small = StagePack(22, "resources.zip", 1000, 2);
        _env.Threads.AddThreadEvent(Job(21, outcome, ("resources.zip", big)));
        // An event of another kind between the two jobs must neither stop the worker nor add an
        // outcome.
        _env.Threads.AddThreadEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD });
        _env.Threads.AddThreadEvent(Job(22, outcome, ("resources.zip", small)));

        // The third add returned while the first job was still unpacking 20 MB.
        lock (outcome)
        {
            Assert.Empty(outcome);
        }

        Assert.True(_env.RunUntil(() => { lock (outcome) { return outcome.Count == 2; } }));
        Assert.Equal(["ok:21", "ok:22"], outcome);
        // The worker's running flag must drop once the queue has been worked off.
        Assert.True(_env.RunUntil(() => !_env.Threads.m_IsStartUpThred));
    }

    [Fact]
    public void TheSecondOfTwoPacksFailingKeepsTheFirstPacksFilesAndReportsOnce()
    {
        var outcome = new List<string>();
        var phone = StagePack(23, "Phone.zip", 5000, 3);
        // Random bytes of the announced size: the length matches, but the content is no zip, so
        // the failure comes from unpacking.
        File.WriteAllBytes(Staging(23) + "/resources.zip", Fixtures.RandomBytes(3000, 4));
        _env.Threads.AddThreadEvent(Job(23, outcome, ("Phone.zip", phone), ("resources.zip", 3000)));

        Assert.True(_env.RunUntil(() => { lock (outcome) { return outcome.Count == 1; } }));
        // A few more frames give a wrong second report time to appear before the list is compared.
        _env.Host.RunFrames(5);
        Assert.Equal(["fail:23:5"], outcome);
        Assert.True(File.Exists(VersionUpdateManager.GameTree(23) + "/d/Phone.zip.bin"));
        // An unpacked pack leaves the staging folder, while the one that failed stays there.
        Assert.False(File.Exists(Staging(23) + "/Phone.zip"));
        Assert.True(File.Exists(Staging(23) + "/resources.zip"));
    }

    [Fact]
    public void PacksOfSizeZeroCompleteAtOnceAfterWipingTheTreeWithoutTheStartEvent()
    {
        var outcome = new List<string>();
        Directory.CreateDirectory(VersionUpdateManager.GameTree(24));
        File.WriteAllText(VersionUpdateManager.StampPath(24), "old");
        // No pack is staged here; the size of 0 alone has to lead to success.
        _env.Threads.AddThreadEvent(Job(24, outcome, ("resources.zip", 0)));

        // The state is published before the callback runs on the worker: wait for both.
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.EXTRACT_RES_COMPLETE) && Volatile.Read(ref outcome).Count == 1));
        Assert.Equal(["ok:24"], outcome);
        Assert.False(_env.Saw(NotiConst.EXTRACT_RES));
        Assert.True(Directory.Exists(VersionUpdateManager.GameTree(24)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(VersionUpdateManager.GameTree(24)));
    }

    [Fact]
    public void ShutDownStopsAnUnpackingBetweenBlocksWithoutAReport()
    {
        var outcome = new List<string>();
        var big = StagePack(25, "resources.zip", 200_000_000, 5);
        _env.Threads.AddThreadEvent(Job(25, outcome, ("resources.zip", big)));
        // Waiting for the start event makes sure the shutdown meets a job that is already
        // unpacking.
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.EXTRACT_RES)));

        _env.Threads.ShutDown(null);

        // Checked right after ShutDown returns, so the call must have waited for the worker to
        // end.
        Assert.False(_env.Threads.m_Thread!.IsAlive);
        Assert.Empty(outcome);
        Assert.True(File.Exists(Staging(25) + "/resources.zip"), "the staged pack stays for the next start");
        // An output file shorter than the payload proves that the unpacking was cut off and had
        // not simply finished.
        Assert.True(new FileInfo(VersionUpdateManager.GameTree(25) + "/d/resources.zip.bin").Length < 200_000_000);
    }
}
