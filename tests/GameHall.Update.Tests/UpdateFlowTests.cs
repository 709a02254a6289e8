/*
 * Runs the hall's start-up update, game id 0, from published content to the installed tree. A test
 * publishes with `_env.Content`, arranges faults or server bases if it needs them, starts the flow
 * and steps frames until the continuation or a failure event arrives. It then compares three
 * records: the files on disk, the event log and the requests the servers saw. Content has to be
 * built and faults set before the flow starts, because the flow reads the published version file
 * first. The event and request logs grow over a whole test, so a second run needs them cleared or
 * marked beforehand.
 */
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

/// <summary>The hall's start-up update against content built by the content builder and served by the development resource server.</summary>
public sealed class UpdateFlowTests : IDisposable
{
    /// <summary>
    /// Path prefix of the hall on the resource server. version_7.json lies directly below it and
    /// the content in numbered folders, so a full request path looks like this prefix followed by
    /// /version_1/resources.zip.
    /// </summary>
    private const string Hall = "/English/Phone/AssetBundle/Android/hall_test";

    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so logs,
    /// settings and content of one case do not reach the next through this field.
    /// </summary>
    private readonly UpdateEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Steps frames until the flow calls its continuation and passes on the result of RunUntil,
    /// which callers assert. A flow that stops at a failure waits for a retry or cancel and does
    /// not reach the continuation, so the failure tests call StartHallFlow themselves.
    /// </summary>
    private bool RunFlow()
    {
        var finished = false;
        _env.StartHallFlow(() => finished = true);
        return _env.RunUntil(() => finished);
    }

    // Records of the new list that an install of the old list lacks or holds with another MD5.
    private static List<string> Changed(Dictionary<string, ABFileMD5Data> from, Dictionary<string, ABFileMD5Data> to) =>
        [.. to.Values.Where(r => !from.TryGetValue(r.SourcePath, out var old) || old.FileMd5 != r.FileMd5).Select(r => r.SourcePath).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Two jobs in one start: the packaged packs are unpacked first, then the difference to the
    /// server's list is fetched file by file.
    /// </summary>
    [Fact]
    public void FirstStartInstallsThePackagedPacksThenFetchesOnlyTheChangedFiles()
    {
        // The list has to be read between the two builds: it describes what the packaged packs
        // will install, and the second build replaces the list on the server.
        _env.BuildWithPackaged();
        var packagedList = _env.Content.ServerList(0);
        _env.Content.Write("hall/Bundles/ui/a.txt", BuiltContent.Text(21_000, 99));
        _env.Content.Write("hall/Bundles/ui/new.txt", BuiltContent.Text(3_000, 98));
        // Keeping the hall version leaves the content in folder version_1 while the resource
        // version rises to 2, which is why the expected triple is (1, 2, 1) and the request paths
        // below still name version_1.
        _env.Content.Build(keepHallVersion: true);
        var changed = Changed(packagedList, _env.Content.ServerList(0));
        Assert.Equal((1, 2, 1), (_env.Content.ServerVersion(0).HallVersion, _env.Content.ServerVersion(0).ResVersion, _env.Content.ServerVersion(0).PhoneVersion));
        // Guards the comparison below: with an empty difference it would hold even if the
        // incremental job fetched no content at all.
        Assert.NotEmpty(changed);
        Assert.DoesNotContain("Phone_7/video.mp4", changed);

        Assert.True(RunFlow());

        _env.Content.AssertInstalled(0);
        Assert.Equal(_env.Content.ServerListText(0), File.ReadAllText(VersionUpdateManager.LocalComparisonInfoPath(0)));

        // The packs came from the packaged folder; from the server only the list and the changed files.
        var fromServer = _env.RequestedPaths.Where(p => !p.EndsWith("/version_7.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        // Both sides are sorted, so the order of the transfers is not checked, but a missing,
        // additional or repeated request fails. A .zip request would fail here too, since the
        // expected paths hold just the changed files and the list.
        Assert.Equal(changed.Select(p => Hall + "/version_1/" + p).Append(Hall + "/version_1/ComparisonInfo.dm").Order(StringComparer.Ordinal), fromServer);

        // Progress and network message events are dropped because their number depends on timing.
        // What remains is the order of the jobs: the pack job with its extract phase, then the
        // incremental job without one.
        var names = _env.Names.Where(n => n is not NotiConst.UPDATE_PROGRESS and not NotiConst.NetWork_Msg_Info_Open and not NotiConst.NetWork_Msg_Info_Close).ToList();
        Assert.Equal(
            [NotiConst.DOWNLOAD_RES, NotiConst.DOWNLOAD_RES_COMPLETE, NotiConst.EXTRACT_RES, NotiConst.EXTRACT_RES_COMPLETE,
             NotiConst.UPDATE_RES_ALL_COMPLETE, NotiConst.DOWNLOAD_RES, NotiConst.DOWNLOAD_RES_COMPLETE, NotiConst.UPDATE_RES_ALL_COMPLETE],
            names);
        // The second argument tells the two jobs apart: false for the pack install, true for the
        // incremental download.
        Assert.Equal(false, _env.ArgsOf(NotiConst.DOWNLOAD_RES).First()[1]);
        Assert.Equal(true, _env.ArgsOf(NotiConst.DOWNLOAD_RES).Last()[1]);

        // "UPDATE_RES_ALL_COMPLETE" comes 0.1 s (six frames of 1/60 s) after the incremental job completed.
        var complete = _env.Events.Last(e => e.Name == NotiConst.DOWNLOAD_RES_COMPLETE).Frame;
        var all = _env.Events.Last(e => e.Name == NotiConst.UPDATE_RES_ALL_COMPLETE).Frame;
        // One frame of tolerance on each side of the expected six absorbs rounding of the summed
        // frame times.
        Assert.InRange(all - complete, 5, 7);

        // Cuts the log to the events between the two extract markers, so that progress of the
        // download jobs does not mix in. Comparing the values with their sorted copy checks that
        // the progress does not go backwards.
        var extracting = _env.Events.SkipWhile(e => e.Name != NotiConst.EXTRACT_RES).TakeWhile(e => e.Name != NotiConst.EXTRACT_RES_COMPLETE)
            .Where(e => e.Name == NotiConst.UPDATE_PROGRESS).Select(e => (float)e.Args[0]!).ToList();
        Assert.NotEmpty(extracting);
        Assert.Equal(extracting.Order(), extracting);
    }

    /// <summary>
    /// With no packaged content both packs come from the server, so the one job has a real download
    /// phase and a real unpack phase.
    /// </summary>
    [Fact]
    public void FirstStartWithoutPackagedContentInstallsFromTheServerDownloadThenUnpack()
    {
        _env.Content.Build();

        Assert.True(RunFlow());

        _env.Content.AssertInstalled(0);
        Assert.False(Directory.EnumerateFiles(PathDefine.AssetBundleDownPath(), "*", SearchOption.AllDirectories).Any(), "staged packs are deleted");

        // Each phase reports its own progress from the start up to exactly 1, so the values are
        // cut out per phase. Taken together they would fall back when unpacking begins and fail
        // the order check.
        var downloadPhase = _env.Events.SkipWhile(e => e.Name != NotiConst.DOWNLOAD_RES).TakeWhile(e => e.Name != NotiConst.DOWNLOAD_RES_COMPLETE)
            .Where(e => e.Name == NotiConst.UPDATE_PROGRESS).Select(e => (float)e.Args[0]!).ToList();
        var unpackPhase = _env.Events.SkipWhile(e => e.Name != NotiConst.EXTRACT_RES).TakeWhile(e => e.Name != NotiConst.EXTRACT_RES_COMPLETE)
            .Where(e => e.Name == NotiConst.UPDATE_PROGRESS).Select(e => (float)e.Args[0]!).ToList();
        Assert.Equal(1f, downloadPhase[^1]);
        Assert.Equal(downloadPhase.Order(), downloadPhase);
        Assert.Equal(1f, unpackPhase[^1]);
        Assert.Equal(unpackPhase.Order(), unpackPhase);

        // The loading view maps these onto one bar: 0.7 of it while downloading, 0.3 while unpacking.
        Assert.Equal(false, _env.ArgsOf(NotiConst.DOWNLOAD_RES).Single()[1]);
        // One completion, where the packaged start above has two: the packs just fetched already
        // match the server's list, so no incremental job follows.
        Assert.Single(_env.ArgsOf(NotiConst.UPDATE_RES_ALL_COMPLETE));
        Assert.Equal(
            [Hall + "/version_1/Phone_7.zip", Hall + "/version_1/resources.zip"],
            _env.RequestedPaths.Where(p => p.EndsWith(".zip", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    // The stamp claims the tree: each unpacked file is flushed to the disk (on the unpacking worker)
    // before the stamp's first step, from the packaged packs as from the server's.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryUnpackedFileIsOnTheDiskBeforeTheStampIsWritten(bool packaged)
    {
        // Both sources lead to the same tree; only the place the packs are read from differs, so
        // the checks below are shared.
        if (packaged)
        {
            _env.BuildWithPackaged();
        }
        else
        {
            _env.Content.Build();
        }

        var tree = UpdateEnv.GameTree(0);
        var order = new List<string>();
        // Flushes are reported from the unpacking worker, and a List is not made for concurrent
        // writers. Taking the same lock in both callbacks keeps the list intact and gives one
        // common order of flushes and stamp steps.
        _env.Threads.FileFlushed = path =>
        {
            lock (order)
            {
                // Relative paths with forward slashes match the directory listing below on Windows
                // as well as elsewhere.
                order.Add("flushed " + Path.GetRelativePath(tree, path).Replace('\\', '/'));
            }
        };
        _env.Version.StampStepReached = (file, step) =>
        {
            lock (order)
            {
                order.Add("stamp " + file + ":" + step);
            }
        };

        Assert.True(RunFlow());

        // IndexOf gives -1 when the stamp step was not reported and 0 when it came before every
        // flush. Requiring more than 0 rules out both, and the failure text shows the recorded
        // order.
        var stamp = order.IndexOf("stamp version.json:begin");
        Assert.True(stamp > 0, string.Join("\n", order));
        // Only entries in front of the stamp's first step count. With "flushed a.txt", "stamp
        // version.json:begin", "flushed b.txt" the result is just a.txt, and the comparison with
        // the tree would fail on b.txt.
        var flushedBefore = order.Take(stamp).Where(e => e.StartsWith("flushed ", StringComparison.Ordinal)).Select(e => e["flushed ".Length..]).Order(StringComparer.Ordinal);
        // The stamp itself is left out, as it is written after the files it vouches for.
        var unpacked = Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(tree, f).Replace('\\', '/'))
            .Where(f => f != "version.json")
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(unpacked.Count > 2, string.Join(", ", unpacked));
        // Compares whole sequences, so a file flushed late, not at all or twice before the stamp
        // is reported.
        Assert.Equal(unpacked, flushedBefore);
    }

    /// <summary>
    /// The stamp written by the first run is what lets the second run finish without a job.
    /// </summary>
    [Fact]
    public void SecondStartWithACurrentStampDownloadsNothingAndContinuesAtOnce()
    {
        _env.Content.Build();
        Assert.True(RunFlow());
        _env.Events.Clear();
        // The server's log still holds the first run's downloads; the mark limits the check to
        // requests made from here on.
        var mark = _env.Mark();

        Assert.True(RunFlow());

        // The version file is still asked for, since the stamp can be judged current only against
        // what the server publishes now.
        Assert.Equal([Hall + "/version_7.json"], _env.RequestsSince(mark).Select(r => r.Path));
        Assert.False(_env.Saw(NotiConst.UPDATE_RES_ALL_COMPLETE));
        Assert.False(_env.Saw(NotiConst.DOWNLOAD_RES));
        Assert.Contains("---  不需要增量更新，直接完成，下一步   gameID: 0", _env.Lines);
    }

    [Fact]
    public void ServerBasesRotateAndTheWorkingIndexIsRememberedForTheNextStart()
    {
        _env.Content.Build();
        // The dead servers stand in front of the live one, so the flow has to pass indexes 0 and 1
        // before it succeeds at index 2.
        using var dead1 = new ServerHandle(_env.StartDeadServer());
        using var dead2 = new ServerHandle(_env.StartDeadServer());
        _env.Config.DownResUrlLists = [dead1.BaseUrl, dead2.BaseUrl, _env.BaseUrl];

        Assert.True(RunFlow());
        // The index is zero-based: 2 is the third base, the one that answered.
        Assert.Equal(2, GameHall.Engine.Storage.StoredSettings.GetInt(AppConst.Key_CurrentIndex_ResDownload));
        Assert.Single(dead1.Server.Requests);
        Assert.Single(dead2.Server.Requests);

        // Next start: begins at base 2, the dead bases are not asked again.
        GameHall.Engine.Storage.StoredSettings.Reopen();
        Assert.True(RunFlow());
        // The request logs were not cleared, so one entry each means that the second start added
        // none.
        Assert.Single(dead1.Server.Requests);
        Assert.Single(dead2.Server.Requests);
        Assert.Equal(_env.BaseUrl, _env.Config.DownResUrl);
    }

    /// <summary>
    /// Covers both answers to the failure: retry, which goes through the bases again, and cancel,
    /// which goes on without a server version.
    /// </summary>
    [Fact]
    public void EveryBaseFailingOffersRetryFromTheFirstAndCancelWithTheLocalCopy()
    {
        using var dead1 = new ServerHandle(_env.StartDeadServer());
        using var dead2 = new ServerHandle(_env.StartDeadServer());
        _env.Config.DownResUrlLists = [dead1.BaseUrl, dead2.BaseUrl];

        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Load_ServerVersion_Failed)));
        // The arguments are the game id and a code. Code 1 comes with status 61 while no packaged
        // version file exists; further down code 2 comes with status 62 once there is one.
        Assert.Equal([0, 1], _env.ArgsOf(NotiConst.Load_ServerVersion_Failed).Single());
        Assert.Equal([61], _env.Statuses(0));

        _env.Version.ReGetServerVersionInfo(0);
        // The event log still holds the first failure, so the wait is for a second one. Saw would
        // be true at once.
        Assert.True(_env.RunUntil(() => _env.ArgsOf(NotiConst.Load_ServerVersion_Failed).Count() == 2));
        Assert.Equal(2, dead1.Server.Requests.Count);
        Assert.Equal(2, dead2.Server.Requests.Count);

        // With a packaged version file there is a local copy: code 2, and cancel continues with defaults.
        _env.BuildWithPackaged();
        // Without clearing, the earlier failures would end the next wait before the new flow has
        // failed, and Single would find several entries.
        _env.Events.Clear();
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Load_ServerVersion_Failed)));
        Assert.Equal([0, 2], _env.ArgsOf(NotiConst.Load_ServerVersion_Failed).Single());
        Assert.Equal([62], _env.Statuses(0));

        _env.Version.CancelGetServerVersionInfo2();
        Assert.True(_env.RunUntil(() => done));
        // Cancelling leaves a version record with zeros instead of null, so the later steps can
        // still compare folder numbers with it.
        Assert.Equal(0, _env.Version.m_ServerVersionInfo!.HallVersion);
        Assert.Equal(0, _env.Version.m_ServerVersionInfo.InstallPackVersion);

        // The packaged packs (folder 1 >= 0) were installed; nothing came from a server.
        _env.Content.AssertInstalled(0);
        // The dead bases were asked for the version file and nothing else. The live server is not
        // in the list of bases, so its log has to stay empty.
        Assert.All(dead1.Server.Requests.Concat(dead2.Server.Requests), r => Assert.EndsWith("/version_7.json", r.Path, StringComparison.Ordinal));
        Assert.Empty(_env.Server.Requests);
    }

    [Fact]
    public void AnInterruptedPackDownloadFailsThenResumesWithARangeAndEndsWithTheRightMd5()
    {
        // Without retries of its own the download fails at the cut and the script's retry resumes it.
        UpdateLimits.DownloadRetries = 0;
        _env.Content.Build();
        var resPath = _env.Content.ServerPath(0, "resources.zip");
        // The cut only happens if the pack is longer than 10,000 bytes; a smaller pack would
        // arrive whole and the failure would not occur.
        Assert.True(new FileInfo(Path.Combine(_env.Content.PackFolder(0), "resources.zip")).Length > 10_000);
        // The fault applies to one request, so the retry can run to the end.
        _env.Server.Faults.DropAfter(resPath, 10_000, times: 1);

        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Down_Res_ServerPackage_Failed)));
        // Code 2 is a failed transfer, as with the 404 below; a pack that arrives with the wrong
        // MD5 gives code 1.
        Assert.Equal([0, true, 2], _env.ArgsOf(NotiConst.Down_Res_ServerPackage_Failed).Single());
        Assert.Equal([63], _env.Statuses(0));
        var temp = PathDefine.AssetBundleDownPath() + "/hall_test/resources.temp";
        // The partial file has to survive the failure with exactly the bytes received, because its
        // length becomes the start of the next range.
        Assert.Equal(10_000, new FileInfo(temp).Length);

        _env.Version.ReStartCheckServerPackageVersion(0, true);
        Assert.True(_env.RunUntil(() => done));

        Assert.True(_env.RunUntil(() => _env.Server.Requests.Count(r => r.Path == resPath) >= 2));
        var resRequests = _env.Server.Requests.Where(r => r.Path == resPath).ToList();
        // Offsets are zero-based: the 10,000 bytes on disk are 0 to 9999, so the second request
        // starts at 10000. The first one also sends a range, which is why both are answered with
        // 206.
        Assert.Equal(["bytes=0-", "bytes=10000-"], resRequests.Select(r => r.Range));
        Assert.Equal((206, true), (resRequests[0].StatusCode, resRequests[0].Dropped));
        Assert.Equal(206, resRequests[1].StatusCode);
        _env.Content.AssertInstalled(0);
        Assert.False(File.Exists(temp));
    }

    /// <summary>
    /// The transfer itself succeeds here; the job fails at the comparison with the published MD5.
    /// </summary>
    [Fact]
    public void AWrongMd5AfterDownloadFailsTheJobWithCode1()
    {
        _env.Content.Build();
        var info = _env.Content.ServerVersion(0);
        // Has the length of an MD5 text but does not match the pack. The pack stays untouched, so
        // only the check can fail.
        info.ResMd5 = new string('0', 32);
        // Overwrites the published version file, so it must come after Build and before the flow
        // reads it. The record is written through the codec, the form in which the flow expects
        // it.
        File.WriteAllBytes(Path.Combine(_env.ServerRoot, BuiltContent.RelativePath(0), "version_7.json"), ResVersionCodec.Encode(info));

        _env.StartHallFlow(() => { });
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Down_Res_ServerPackage_Failed)));
        Assert.Equal([0, true, 1], _env.ArgsOf(NotiConst.Down_Res_ServerPackage_Failed).Single());
        Assert.Equal([63], _env.Statuses(0));
        Assert.Contains(_env.Lines, l => l.StartsWith("--- MD5 校验失败:  SourcePath: resources.zip", StringComparison.Ordinal));
    }

    [Fact]
    public void A404FailsTheJobWithCode2AndRemovesOnlyItsOwnTemporaryFile()
    {
        _env.Content.Build();
        // Lays out three leftovers: one beside the pack's partial file, one in a subfolder, and
        // Phone_7.temp, the name the failing download uses itself. A clean-up by the pattern
        // *.temp would take all three.
        var staging = PathDefine.AssetBundleDownPath() + "/hall_test";
        Directory.CreateDirectory(staging + "/sub");
        File.WriteAllBytes(staging + "/other.temp", [1, 2, 3]);
        File.WriteAllBytes(staging + "/sub/deeper.temp", [1]);
        File.WriteAllBytes(staging + "/Phone_7.temp", [9, 9]);
        _env.Server.Faults.NotFound(_env.Content.ServerPath(0, "Phone_7.zip"));

        // The other pack is held back, so no transfer writes a temporary file after the clean-up.
        _env.Server.Faults.Delay(_env.Content.ServerPath(0, "resources.zip"), TimeSpan.FromMinutes(5));

        _env.StartHallFlow(() => { });
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Down_Res_ServerPackage_Failed)));

        Assert.Equal([0, true, 2], _env.ArgsOf(NotiConst.Down_Res_ServerPackage_Failed).Single());

        // The partial copy of the missing file goes; files that are not this download's stay.
        Assert.False(File.Exists(staging + "/Phone_7.temp"));
        Assert.Equal([staging + "/other.temp", staging + "/sub/deeper.temp"], Directory.EnumerateFiles(staging, "*.temp", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ADamagedPackRaisesTheExtractFailureAndARetryAfterTheFixInstallsIt()
    {
        _env.Content.Build();
        var info = _env.Content.ServerVersion(0);

        // A pack whose published MD5 matches but that is no zip: it downloads and fails to unpack.
        var phoneFile = Path.Combine(_env.Content.PackFolder(0), "Phone_7.zip");
        var good = File.ReadAllBytes(phoneFile);
        // Random bytes of the same length, from a fixed seed, keep the damaged pack the same in
        // each run.
        var bad = Fixtures.RandomBytes(good.Length, 77);
        File.WriteAllBytes(phoneFile, bad);
        // Publishing the MD5 of the damaged bytes lets the pack through the check after the
        // download; otherwise the job would stop there with Down_Res_ServerPackage_Failed and not
        // get to unpacking.
        info.PhoneMd5 = Fixtures.Md5(bad);
        File.WriteAllBytes(Path.Combine(_env.ServerRoot, BuiltContent.RelativePath(0), "version_7.json"), ResVersionCodec.Encode(info));

        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Extract_LocalPackage_Failed)));
        Assert.Equal([64], _env.Statuses(0));
        Assert.Equal([0], _env.ArgsOf(NotiConst.Extract_LocalPackage_Failed).Single());
        // No stamp may exist after a failed unpack, or the next start would take the incomplete
        // tree for an installed one.
        Assert.False(File.Exists(VersionUpdateManager.StampPath(0)));

        // The staged pack is fixed in place; the retry unpacks again from the kept record.
        File.WriteAllBytes(PathDefine.AssetBundleDownPath() + "/hall_test/Phone_7.zip", good);
        // The server still holds the damaged pack, so the install can only succeed from the
        // repaired staged file.
        _env.Version.ReStartExtractResPackage(0);
        Assert.True(_env.RunUntil(() => done));
        _env.Content.AssertInstalled(0);
    }

    /// <summary>
    /// The stamp shows an older install but the list to compare with is gone, so the whole server
    /// list becomes the job.
    /// </summary>
    [Fact]
    public void AStampWithoutALocalListComparesEveryFileOfTheServerList()
    {
        _env.Content.Build();
        Assert.True(RunFlow());
        // Taken before the second build, which replaces the server's list; it is the base for
        // working out what really changed.
        var firstList = _env.Content.ServerList(0);
        File.Delete(VersionUpdateManager.LocalComparisonInfoPath(0));
        _env.Content.Write("hall/Bundles/ui/b.txt", BuiltContent.Text(12_000, 55));
        // Built without keepHallVersion, so the content moves to folder version_2 and the stamp is
        // out of date.
        _env.Content.Build();
        Assert.Equal(2, _env.Content.ServerVersion(0).HallVersion);
        var changed = Changed(firstList, _env.Content.ServerList(0));
        var mark = _env.Mark();

        Assert.True(RunFlow());

        // Every file was in the job; the pre-check kept the correct ones, so only the changed ones came.
        Assert.Contains("--- 本地 ComparisonInfo 不存在, 全部比对: " + VersionUpdateManager.LocalComparisonInfoPath(0), _env.Lines);
        // Leaves out the version file, which is outside the numbered folder, and the list itself,
        // so only content files are compared.
        var fetched = _env.RequestsSince(mark).Select(r => r.Path).Where(p => p.Contains("/version_2/", StringComparison.Ordinal) && !p.EndsWith(".dm", StringComparison.Ordinal));
        Assert.Equal(changed.Select(p => Hall + "/version_2/" + p), fetched.Order(StringComparer.Ordinal));
        // Shows that some files were kept. If each file had changed, fetching everything would
        // look the same as a working pre-check.
        Assert.True(changed.Count < firstList.Count);
        _env.Content.AssertInstalled(0);
        Assert.Equal(_env.Content.ServerListText(0), File.ReadAllText(VersionUpdateManager.LocalComparisonInfoPath(0)));
    }
}
