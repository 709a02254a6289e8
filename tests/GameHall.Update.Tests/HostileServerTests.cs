/*
 * Runs the hall update against servers that send overlong, endless, slow, redirected or malformed
 * content, and checks the event, status code and files that each case leaves behind. A failure
 * test publishes content through _env, alters what is served, takes a snapshot of the disk, starts
 * the flow and waits for the failure event. The snapshot has to come after the alteration and
 * before StartHallFlow, because AssertWritesStayHome takes each later change for the client's own.
 * The incremental tests first go through InstallThenPublishAChange, which leaves an installed
 * version and a newer one on the server.
 */
using System.IO.Compression;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

/// <summary>
/// A resource server that attacks the client: each case ends in the failure path the update
/// already has, nothing is written outside the game's folders, and nothing is installed.
/// </summary>
public sealed class HostileServerTests : IDisposable
{
    private const string OutsideName = "gh-outside.txt";

    private readonly UpdateEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Downloaded packs wait here before unpacking; the trickling case puts a finished Phone_7.zip
    /// in it so that this pack needs no transfer.
    /// </summary>
    private string Staging => PathDefine.AssetBundleDownPath() + "/hall_test";

    private string VersionFile => Path.Combine(_env.ServerRoot, BuiltContent.RelativePath(0), BuiltContent.VersionFileName(0));

    /// <summary>
    /// The same file as VersionFile, written as a request path from the server root, which is the
    /// form the fault rules take.
    /// </summary>
    private string VersionPath => "/" + BuiltContent.RelativePath(0) + "/" + BuiltContent.VersionFileName(0);

    /// <summary>
    /// A file is known by its length and write time, and its contents are not read. The dictionary
    /// is keyed by the path as enumerated, so two snapshots compare only when taken from the same
    /// root.
    /// </summary>
    private static Dictionary<string, (long Length, DateTime Written)> Snapshot(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    // Every file created or changed since the snapshot lies in the hall's tree or staging folder
    // (or is the settings file), and no file of the traversal name exists at any level above the tree.
    private void AssertWritesStayHome(Dictionary<string, (long, DateTime)> before)
    {
        // The trailing slash keeps a sibling from passing as inside: without it, a file under
        // hall_test2 would match the prefix hall_test.
        var home = new[] { Path.GetFullPath(UpdateEnv.GameTree(0)) + "/", Path.GetFullPath(Staging) + "/" };
        var settings = Path.Combine(_env.DataDir, StoredSettings.FileName);
        // Only files that exist now are looked at, so a deletion passes. A path missing from the
        // snapshot counts as changed, as does one with another length or time.
        var changed = Snapshot(_env.Root).Where(f => !before.TryGetValue(f.Key, out var old) || old != f.Value).Select(f => Path.GetFullPath(f.Key));
        Assert.All(changed, f => Assert.True(f == settings || home.Any(h => f.StartsWith(h, StringComparison.Ordinal)), "written outside the game folder: " + f));
        // The walk begins in the tree itself and ends after the file system root, whose Parent is
        // null, so it also covers folders above _env.Root that the snapshot does not reach.
        for (var dir = new DirectoryInfo(UpdateEnv.GameTree(0)); dir is not null; dir = dir.Parent)
        {
            Assert.False(File.Exists(Path.Combine(dir.FullName, OutsideName)), "written above the game folder: " + dir.FullName);
        }
    }

    private void Republish(ResVersionInfo info) => File.WriteAllBytes(VersionFile, ResVersionCodec.Encode(info));

    private static byte[] Zip(Action<ZipArchive> fill)
    {
        using var memory = new MemoryStream();
        // The archive has to be disposed before ToArray, since the zip's central directory is
        // written on disposal; leaveOpen keeps the memory stream usable afterwards.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            fill(archive);
        }

        return memory.ToArray();
    }

    // Zeros compress about a thousand to one: a pack of ~100 KB that expands to the given size.
    private static byte[] Bomb(long expanded) => Zip(archive =>
    {
        using var entry = archive.CreateEntry("bomb.bin", CompressionLevel.SmallestSize).Open();
        var block = new byte[1 << 20];
        // Written in blocks of 1 MiB, so the expanded size is never held in memory, and the last
        // block is cut to what remains. For 100L << 20 this makes 100 full blocks.
        for (long done = 0; done < expanded; done += block.Length)
        {
            entry.Write(block, 0, (int)Math.Min(block.Length, expanded - done));
        }
    });

    // The resource pack is replaced by hostile bytes whose MD5 and size the version file publishes.
    private void ServeAsResourcePack(byte[] pack)
    {
        File.WriteAllBytes(Path.Combine(_env.Content.PackFolder(0), "resources.zip"), pack);
        // The record is made to agree with the new bytes, so the download is accepted and the
        // failure has to come from unpacking.
        var info = _env.Content.ServerVersion(0);
        info.ResMd5 = Fixtures.Md5(pack);
        info.ResSize = pack.Length;
        Republish(info);
    }

    /// <summary>A second resource server under another host name serving the same tree; a followed redirect would reach it.</summary>
    private ServerHandle OtherHost(out string baseUrl)
    {
        // The caller disposes the handle. As both servers share one tree, a followed redirect
        // would deliver good bytes, so the tests also check that this server received no request.
        var other = new ServerHandle(UpdateEnv.StartServer(_env.ServerRoot));
        baseUrl = "http://localhost:" + other.Server.BaseAddress.Port;
        return other;
    }

    public static TheoryData<string> PackCases => ["longer than its record", "endless chunked body", "trickling body", "redirect to another host"];

    [Theory]
    [MemberData(nameof(PackCases))]
    public void AHostilePackDownloadFailsTheJobWithCode2AndNothingIsInstalled(string fault)
    {
        _env.Content.Build();
        var record = _env.Content.ServerVersion(0);
        var resPath = _env.Content.ServerPath(0, "resources.zip");
        var resFile = Path.Combine(_env.Content.PackFolder(0), "resources.zip");
        using var other = OtherHost(out var otherBase);
        switch (fault)
        {
            case "longer than its record":
                // The version file keeps the old size and MD5: the body starts as recorded and
                // then runs on for 100,000 bytes more.
                File.WriteAllBytes(resFile, [.. File.ReadAllBytes(resFile), .. Fixtures.RandomBytes(100_000, 3)]);
                break;
            case "endless chunked body":
                _env.Server.Faults.Endless(resPath);
                break;
            case "trickling body":
                // One byte every two seconds of real time against a 200 ms window on the frame clock. The
                // phone pack is staged already, so the trickling pack is the only transfer the window sees.
                _env.Server.Faults.Trickle(resPath, TimeSpan.FromSeconds(2));
                Directory.CreateDirectory(Staging);
                File.Copy(Path.Combine(_env.Content.PackFolder(0), "Phone_7.zip"), Staging + "/Phone_7.zip");
                UpdateLimits.TransferRateWindow = TimeSpan.FromMilliseconds(200);
                UpdateLimits.TransferClock = () => _env.Host.Runtime.Clock.RealtimeSinceStartup;
                break;
            default:
                _env.Server.Faults.Redirect(resPath, otherBase + resPath);
                break;
        }

        var before = Snapshot(_env.Root);
        _env.StartHallFlow(() => { });
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Down_Res_ServerPackage_Failed)));

        // Single also requires the failure to be announced exactly once; the last value is the
        // code in the test's name.
        Assert.Equal([0, true, 2], _env.ArgsOf(NotiConst.Down_Res_ServerPackage_Failed).Single());
        Assert.Equal([63], _env.Statuses(0));
        // The stamp is written once the packs are unpacked, so its absence means no version counts
        // as installed.
        Assert.False(File.Exists(VersionUpdateManager.StampPath(0)));
        Assert.False(_env.Saw(NotiConst.EXTRACT_RES));
        // A refused transfer may leave a partial file behind, but none longer than the larger of
        // the two published pack sizes.
        Assert.All(Directory.EnumerateFiles(Staging), f => Assert.True(new FileInfo(f).Length <= Math.Max(record.ResSize, record.PhoneSize), f));
        Assert.False(File.Exists(Staging + "/resources.zip"));
        Assert.Empty(other.Server.Requests);
        AssertWritesStayHome(before);
        // The slow and the redirected transfer each have a reason of their own; the overlong and
        // the endless body share the general refusal line.
        var reason = fault switch
        {
            "trickling body" => "transfer too slow",
            "redirect to another host" => "Redirect refused",
            _ => "--- download refused: ",
        };
        Assert.Contains(_env.Lines, l => l.Contains("resources", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void ARedirectWithinTheSameServerIsFollowed()
    {
        _env.Content.Build();
        var resPath = _env.Content.ServerPath(0, "resources.zip");
        Directory.CreateDirectory(Path.Combine(_env.ServerRoot, "moved"));
        File.Copy(Path.Combine(_env.Content.PackFolder(0), "resources.zip"), Path.Combine(_env.ServerRoot, "moved", "resources.zip"));
        // The target names no host, so it resolves to the same server. Nothing else in the test
        // points to /moved, so the request asserted below shows that the redirect was followed.
        _env.Server.Faults.Redirect(resPath, "/moved/resources.zip");

        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => done));

        _env.Content.AssertInstalled(0);
        Assert.Contains("/moved/resources.zip", _env.RequestedPaths);
    }

    public static TheoryData<string> PackContentCases => ["zip bomb", "entry climbing out", "disk too small"];

    [Theory]
    [MemberData(nameof(PackContentCases))]
    public void AHostilePackFailsToUnpackWithStatus64AndNothingIsInstalled(string fault)
    {
        _env.Content.Build();
        switch (fault)
        {
            case "zip bomb":
                // 100 MB from about 100 KB: past the 64 MiB every pack may expand to, far past 64 times its size.
                ServeAsResourcePack(Bomb(100L << 20));
                break;
            case "entry climbing out":
                ServeAsResourcePack(Zip(archive =>
                {
                    // The first parent step cancels ui and the others climb out of the game tree.
                    // An unpacker that joined the name as it stands would put the file in one of
                    // the folders that AssertWritesStayHome walks through.
                    using var writer = new StreamWriter(archive.CreateEntry("ui/../../../../../../../../../../" + OutsideName).Open());
                    writer.Write("outside");
                }));
                break;
            default:
                // The packs stay as built; only the free space reported to the client changes, to
                // 32 MiB (33,554,432 bytes).
                UpdateLimits.FreeSpace = _ => 32L << 20;
                break;
        }

        var before = Snapshot(_env.Root);
        _env.StartHallFlow(() => { });
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Extract_LocalPackage_Failed)));

        // Status 64 in place of the 63 of a failed download shows that the pack was accepted and
        // then refused while unpacking.
        Assert.Equal([64], _env.Statuses(0));
        Assert.False(File.Exists(VersionUpdateManager.StampPath(0)));
        Assert.False(_env.Saw(NotiConst.UPDATE_RES_ALL_COMPLETE));
        Assert.False(File.Exists(Path.Combine(UpdateEnv.GameTree(0), "bomb.bin")));
        AssertWritesStayHome(before);
    }

    public static TheoryData<string> VersionCases => ["huge file", "endless chunked body", "redirect to another host"];

    [Theory]
    [MemberData(nameof(VersionCases))]
    public void AHostileVersionFileFailsLikeAnUnreachableServerAndTheNextBaseIsTried(string fault)
    {
        _env.Content.Build();
        // The hostile server has a root of its own, so _env's server keeps a good publication for
        // the second half of the test.
        using var hostile = new ServerHandle(UpdateEnv.StartServer(Path.Combine(_env.Root, "hostile")));
        using var other = OtherHost(out var otherBase);
        var hostileFile = Path.Combine(_env.Root, "hostile", BuiltContent.RelativePath(0), BuiltContent.VersionFileName(0));
        Directory.CreateDirectory(Path.GetDirectoryName(hostileFile)!);
        switch (fault)
        {
            case "huge file":
                // Valid JSON that only a reader without a bound would try to hold.
                File.WriteAllText(hostileFile, "{\"HallVersion\":1,\"UpdateTip\":\"" + new string('x', 5 << 20) + "\"}");
                break;
            case "endless chunked body":
                hostile.Server.Faults.Endless(VersionPath);
                break;
            default:
                hostile.Server.Faults.Redirect(VersionPath, otherBase + VersionPath);
                break;
        }

        // Alone, the hostile base ends in the failure dialog without a local copy.
        _env.Config.DownResUrlLists = [hostile.BaseUrl];
        var before = Snapshot(_env.Root);
        _env.StartHallFlow(() => { });
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Load_ServerVersion_Failed)));
        // The second value is 1 because there is no local copy to offer; a start with packaged
        // content reports 2 at this point.
        Assert.Equal([0, 1], _env.ArgsOf(NotiConst.Load_ServerVersion_Failed).Single());
        Assert.Equal([61], _env.Statuses(0));
        Assert.False(File.Exists(VersionUpdateManager.StampPath(0)));
        Assert.Empty(other.Server.Requests);
        AssertWritesStayHome(before);

        // Before a good base, it is passed over and the good base is remembered.
        _env.Config.DownResUrlLists = [hostile.BaseUrl, _env.BaseUrl];
        // The failed run installed nothing, so this one is still a first start and must fetch
        // everything from the second base.
        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => done));
        _env.Content.AssertInstalled(0);
        // The stored number is the position in DownResUrlLists: 0 is the hostile base, 1 the good
        // one.
        Assert.Equal(1, StoredSettings.GetInt(AppConst.Key_CurrentIndex_ResDownload));
    }

    /// <summary>
    /// The path matters only to the traversal rows, which climb from the root, climb out of a real
    /// folder, begin with a double slash, use backslashes, or hold an empty segment. The other rows
    /// spoil the list as a whole and ignore it.
    /// </summary>
    public static TheoryData<string, string> ListCases => new()
    {
        { "/../../../../../../../../../../" + OutsideName, "traversal record" },
        { "/ui/../../" + OutsideName, "traversal record" },
        { "//tmp/" + OutsideName, "traversal record" },
        { "/ui\\..\\..\\" + OutsideName, "traversal record" },
        { "/ui//" + OutsideName, "traversal record" },
        { string.Empty, "huge list" },
        { string.Empty, "endless list" },
        { string.Empty, "too many records" },
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public void AHostileMd5ListFailsTheIncrementalUpdateWithCode4AndKeepsTheInstalledVersion(string path, string fault)
    {
        var (stamp, localList, _) = InstallThenPublishAChange();
        var listFile = Path.Combine(_env.Content.PackFolder(0), ComparisonInfoCodec.FileName);
        var listPath = _env.Content.ServerPath(0, ComparisonInfoCodec.FileName);
        switch (fault)
        {
            case "traversal record":
                // The hostile record comes last, after records that would be fetched.
                File.AppendAllText(listFile, OutsideName + "|" + path + "|" + Fixtures.Md5([1, 2, 3]) + "|3\r\n");
                break;
            case "huge list":
                // Each record is 46 characters long, so 120,000 of them add 5,520,000 bytes. The
                // assertion below fails if the limit is ever raised past the padded list, which
                // would empty this case of meaning.
                File.AppendAllText(listFile, string.Concat(Enumerable.Repeat("pad|/pad/x|" + new string('0', 32) + "|1$", 120_000)));
                Assert.True(new FileInfo(listFile).Length > UpdateLimits.MaxTextFileBytes);
                break;
            case "endless list":
                _env.Server.Faults.Endless(listPath);
                break;
            default:
                // The list is served as built and the cap is set one below its count, so it is
                // over by a single record.
                UpdateLimits.MaxComparisonInfoRecords = _env.Content.ServerList(0).Count - 1;
                break;
        }

        var before = Snapshot(_env.Root);
        // The installation above already fetched packs from this server; the mark sets its
        // requests apart from those of the run under test.
        var mark = _env.Mark();
        _env.StartHallFlow(() => { });
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Down_Res_IncrementRes_Failed)));

        // Code 4 stands for a list that was refused; a listed file that fails to download gives 2,
        // as the next test shows.
        Assert.Equal([0, 4], _env.ArgsOf(NotiConst.Down_Res_IncrementRes_Failed).Single());
        Assert.Equal([65], _env.Statuses(0));
        Assert.Equal(stamp, Fixtures.StampText(0));
        Assert.Equal(localList, File.ReadAllText(VersionUpdateManager.LocalComparisonInfoPath(0)));

        // Nothing of the new version was fetched: the whole list is refused before any download.
        Assert.DoesNotContain(_env.RequestsSince(mark), r => !r.Path.EndsWith(".json", StringComparison.Ordinal) && !r.Path.EndsWith(".dm", StringComparison.Ordinal));
        AssertWritesStayHome(before);
    }

    [Fact]
    public void ATreeFileLongerThanItsRecordFailsTheIncrementalUpdateWithCode2()
    {
        var (stamp, _, oldList) = InstallThenPublishAChange();
        // Picks a record that is new or has another MD5 than before, since the update fetches only
        // such files. Lengthening an unchanged file would go unnoticed, because nobody would ask
        // for it.
        var record = _env.Content.ServerList(0).Values.First(r => !oldList.TryGetValue(r.SourcePath, out var old) || old.FileMd5 != r.FileMd5);
        var served = Path.Combine(_env.Content.PackFolder(0), record.SourcePath);
        // The MD5 list is left alone, so the served file is 50,000 bytes longer than its record
        // says.
        File.WriteAllBytes(served, [.. File.ReadAllBytes(served), .. Fixtures.RandomBytes(50_000, 4)]);

        var before = Snapshot(_env.Root);
        _env.StartHallFlow(() => { });
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Down_Res_IncrementRes_Failed)));

        Assert.Equal([0, 2], _env.ArgsOf(NotiConst.Down_Res_IncrementRes_Failed).Single());
        Assert.Equal(stamp, Fixtures.StampText(0));
        var local = Path.Combine(UpdateEnv.GameTree(0), record.SourcePath);
        // The tree may hold the old file or none at all, but nothing longer than the record; the
        // .temp files are held to the same bound.
        Assert.True(!File.Exists(local) || new FileInfo(local).Length <= record.Size);
        Assert.DoesNotContain(Directory.EnumerateFiles(UpdateEnv.GameTree(0), "*.temp", SearchOption.AllDirectories), f => new FileInfo(f).Length > record.Size);
        AssertWritesStayHome(before);
    }

    [Fact]
    public void ALocalListTooLongToReadCountsAsNoneAndTheUpdateComparesEveryFile()
    {
        InstallThenPublishAChange();
        var local = VersionUpdateManager.LocalComparisonInfoPath(0);
        // The character takes one byte in UTF-8, so the file is exactly one byte over the limit,
        // the smallest size that is refused.
        File.WriteAllText(local, new string('$', (int)UpdateLimits.MaxTextFileBytes + 1));

        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => done));

        // The log line shows that the list was passed over and not parsed; the installation must
        // then succeed without it.
        Assert.Contains("--- 本地 ComparisonInfo 过大, 全部比对: " + local, _env.Lines);
        _env.Content.AssertInstalled(0);
    }

    // Installs the first publication, then publishes a second one in which one bundle file changed.
    private (string Stamp, string LocalList, Dictionary<string, ABFileMD5Data> OldList) InstallThenPublishAChange()
    {
        _env.Content.Build();
        // Read before the second Build replaces the server's list, so that callers can tell which
        // records changed.
        var oldList = _env.Content.ServerList(0);
        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => done));
        _env.Content.AssertInstalled(0);
        _env.Content.Write("hall/Bundles/ui/a.txt", BuiltContent.Text(21_000, 99));
        _env.Content.Build();
        // Build raises the version by itself, from 1 to 2, and this difference is what gives the
        // next start something to update.
        Assert.Equal(2, _env.Content.ServerVersion(0).HallVersion);
        // Drops the events of the first run, so that Saw and Single in the callers refer to the
        // second run alone.
        _env.Events.Clear();
        // The stamp and the local list are the client's, so they still describe the first
        // publication although the server already has the second.
        return (Fixtures.StampText(0), File.ReadAllText(VersionUpdateManager.LocalComparisonInfoPath(0)), oldList);
    }
}
