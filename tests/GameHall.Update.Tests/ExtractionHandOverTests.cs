/*
 * Checks when the results of background unpacking become visible. StagePack writes a zip into a
 * game's staging folder, m_resVersionDict is given the matching versions and sizes, and
 * StartExtractResPackage hands the game to the worker thread. Stamps and completion events follow
 * only once the host runs frames, so the tests control the frames and then read the events, the
 * session stage and the disk.
 */
using System.IO.Compression;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

/// <summary>Unpack outcomes crossing from the extraction worker to the main thread.</summary>
public sealed class ExtractionHandOverTests : IDisposable
{
    private readonly UpdateEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void TwoUnpackingsThatEndBeforeTheNextFrameEachGetTheirStampAndCompletion()
    {
        var sizes = new Dictionary<int, long> { [21] = StagePack(21, 40_000, 1), [22] = StagePack(22, 1_000, 2) };
        // ResSize is the length of the archive as returned by StagePack, not of its content. The
        // versions 4 and 9 differ so that swapped stamps would be noticed.
        _env.Version.m_resVersionDict[21] = new ResVersionInfo { ResVersion = 4, ResSize = sizes[21] };
        _env.Version.m_resVersionDict[22] = new ResVersionInfo { ResVersion = 9, ResSize = sizes[22] };

        _env.Version.StartExtractResPackage(21);
        _env.Version.StartExtractResPackage(22);

        // No frame runs until the worker is through both jobs: both outcomes wait for the same frame.
        Assert.True(_env.Threads.m_Thread!.Join(TimeSpan.FromMinutes(1)));
        Assert.False(_env.Threads.m_IsStartUpThred);
        // The files are unpacked by now, but the stamp is still missing because it is written when
        // a frame takes over the outcome.
        Assert.False(File.Exists(VersionUpdateManager.StampPath(21)));

        Assert.True(_env.RunUntil(() => Count(NotiConst.UPDATE_RES_ALL_COMPLETE, 21) > 0 && Count(NotiConst.UPDATE_RES_ALL_COMPLETE, 22) > 0, 600));
        // Extra frames give a duplicate event time to appear; the counts of exactly one below rely
        // on this.
        _env.Host.RunFrames(30);

        Assert.Equal("{\"ResVersion\":4,\"PhoneVersion\":0}", Fixtures.StampText(21));
        Assert.Equal("{\"ResVersion\":9,\"PhoneVersion\":0}", Fixtures.StampText(22));
        foreach (var game in new[] { 21, 22 })
        {
            Assert.True(File.Exists(VersionUpdateManager.GameTree(game) + "/d/" + game + ".bin"));
            Assert.Equal(1, Count(NotiConst.EXTRACT_RES, game));
            Assert.Equal(1, Count(NotiConst.EXTRACT_RES_COMPLETE, game));
            Assert.Equal(1, Count(NotiConst.UPDATE_RES_ALL_COMPLETE, game));
            Assert.Equal(GameUpdateStage.Done, _env.Version.Sessions[game].Stage);
        }

        // Each game's start comes before its end, and the first game ends before the second starts.
        var order = _env.Events.Where(e => e.Name is NotiConst.EXTRACT_RES or NotiConst.EXTRACT_RES_COMPLETE).Select(e => e.Name + ":" + e.Args[0]);
        Assert.Equal(["EXTRACT_RES:21", "EXTRACT_RES_COMPLETE:21", "EXTRACT_RES:22", "EXTRACT_RES_COMPLETE:22"], order);
    }

    [Fact]
    public void AFailedUnpackingStopsItsProgressEventsAndReportsOnce()
    {
        // The phone pack unpacks (large enough that its progress spans frames), then the resource pack is no zip.
        var phone = StagePack(23, 20_000_000, 3, VersionUpdateManager.PhonePackName(23));
        // The recorded size of 3,000 agrees with the file, so it is the content that makes this
        // pack fail.
        File.WriteAllBytes(Staging(23) + "/" + VersionUpdateManager.ResourcePackName, Fixtures.RandomBytes(3_000, 4));
        _env.Version.m_resVersionDict[23] = new ResVersionInfo { ResVersion = 2, PhoneSize = phone, ResSize = 3_000 };

        _env.Version.StartExtractResPackage(23);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Extract_LocalPackage_Failed)));
        // Remembers where the event list stood at the failure, so that later progress events can
        // be told from earlier ones.
        var failedAt = _env.Events.Count;
        _env.Host.RunFrames(30);

        Assert.Equal([64], _env.Statuses(23));
        // Shows that progress was being reported before the failure; without it the check for
        // silence afterwards would prove nothing. Here the game ID is the second argument.
        Assert.Contains(_env.ArgsOf(NotiConst.UPDATE_PROGRESS), a => (int)a[1]! == 23);
        Assert.Equal(GameUpdateStage.Failed, _env.Version.Sessions[23].Stage);
        Assert.DoesNotContain(_env.Events.Skip(failedAt), e => e.Name == NotiConst.UPDATE_PROGRESS);
        Assert.False(_env.Saw(NotiConst.EXTRACT_RES_COMPLETE));
        Assert.False(File.Exists(VersionUpdateManager.StampPath(23)));
    }

    /// <summary>
    /// Works for events whose first argument is the game ID. UPDATE_PROGRESS has a float there, and
    /// the cast to int would throw.
    /// </summary>
    private int Count(string name, int gameID) => _env.ArgsOf(name).Count(a => (int)a[0]! == gameID);

    private static string Staging(int gameID) => PathDefine.AssetBundleDownPath() + "/" + PathDefine.GetGameNamePath(gameID);

    /// <summary>
    /// Stores the content uncompressed, so the archive is slightly larger than the given byte
    /// count. Create mode refuses an existing file, so a game's pack can be staged once per name.
    /// </summary>
    private static long StagePack(int gameID, int bytes, int seed, string name = VersionUpdateManager.ResourcePackName)
    {
        Directory.CreateDirectory(Staging(gameID));
        var path = Staging(gameID) + "/" + name;
        // The block must close before the length is read, because the zip directory is written on
        // disposal.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using var s = zip.CreateEntry("d/" + gameID + ".bin", CompressionLevel.NoCompression).Open();
            s.Write(Fixtures.RandomBytes(bytes, seed));
        }

        return new FileInfo(path).Length;
    }
}
