/*
 * Tests the file helpers in FileUtil on real files below the environment's temporary root, which
 * At turns into paths. Most tests build an archive, run UpzipFile into "out" and record its
 * callbacks: reports carry a state, a running byte count and a path, where state 1 marks the
 * single final report, and a separate callback signals failure. The others check MD5 digests,
 * folder compression and copying.
 */
using System.IO.Compression;
using GameHall.Shell.Common;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

public sealed class FileUtilTests : IDisposable
{
    private readonly UpdateEnv _env = new();

    public void Dispose() => _env.Dispose();

    private string At(string name) => Path.Combine(_env.Root, name);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5MatchesTheRfcDigestsInLowercase(string content, string digest)
    {
        // WriteAllText adds no byte order mark, so the file holds just the bytes of the text and
        // the digests apply.
        File.WriteAllText(At("f"), content);
        Assert.Equal(digest, FileUtil.GetMD5FromFile(At("f")));
        // A missing file yields an empty string instead of an exception, so callers comparing
        // digests see a mismatch.
        Assert.Equal(string.Empty, FileUtil.GetMD5FromFile(At("missing")));
    }

    [Fact]
    public void UnpackingCreatesFoldersCountsAcrossEntriesAndDeletesTheArchiveBeforeTheFinalReport()
    {
        using (var zip = ZipFile.Open(At("p.zip"), ZipArchiveMode.Create))
        {
            using (var s = zip.CreateEntry("Phone_1/video.mp4").Open())
            {
                s.Write(new byte[5000]);
            }

            using (var s = zip.CreateEntry("a/b/c.bin").Open())
            {
                s.Write(new byte[3000]);
            }
        }

        var reports = new List<(int State, int Count, bool ArchiveThere)>();
        // The callback looks for the archive at the moment of each report, which is how the order
        // of deletion and final report becomes visible.
        FileUtil.UpzipFile(At("p.zip"), At("out"), (state, count, path) => reports.Add((state, count, File.Exists(path))), _ => Assert.Fail("failed"));

        Assert.True(File.Exists(At("out/Phone_1/video.mp4")));
        Assert.True(File.Exists(At("out/a/b/c.bin")));
        // The final count is the uncompressed total over both entries: 5000 + 3000 = 8000.
        Assert.Equal((1, 8000, false), reports[^1]);
        // Equal to its own sorted copy means the count never falls; repeated values are allowed.
        Assert.Equal(reports.Select(r => r.Count).Order(), reports.Select(r => r.Count));
        Assert.Single(reports, r => r.State == 1);
    }

    [Fact]
    public void WithAFlushCallbackEveryFileIsFlushedOnceBeforeTheFinalReport()
    {
        using (var zip = ZipFile.Open(At("p.zip"), ZipArchiveMode.Create))
        {
            // Includes an empty file, which must be flushed like the rest, and folders that have
            // no entries of their own.
            foreach (var (name, size) in new[] { ("a.bin", 70_000), ("d/b.bin", 0), ("d/e/c.bin", 300_000), ("d/f.bin", 5) })
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Fixtures.RandomBytes(size, size));
            }
        }

        var seen = new List<string>();
        FileUtil.UpzipFile(
            At("p.zip"),
            At("out"),
            (state, _, _) =>
            {
                // Both callbacks append to the same list and may run on different threads, so they
                // share one lock.
                lock (seen)
                {
                    seen.Add(state == 1 ? "done" : "progress");
                }
            },
            _ => Assert.Fail("failed"),
            1 << 20,
            path =>
            {
                lock (seen)
                {
                    // Records the length at the time of the flush, which shows that the file was
                    // already complete. Separators are normalised so that the expected text is the
                    // same on each platform.
                    seen.Add("flushed " + Path.GetRelativePath(At("out"), path).Replace('\\', '/') + " " + new FileInfo(path).Length);
                }
            },
            CancellationToken.None);

        Assert.Equal("done", seen[^1]);
        // Sorted before comparing, because the order in which files finish is not fixed; only
        // "done" has to be last.
        Assert.Equal(
            ["flushed a.bin 70000", "flushed d/b.bin 0", "flushed d/e/c.bin 300000", "flushed d/f.bin 5"],
            seen.Where(e => e.StartsWith("flushed ", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("/abs.txt")]
    [InlineData(null)]
    public void ADamagedArchiveOrAnEntryOutsideTheFolderFailsOnceAndKeepsTheArchive(string? entry)
    {
        // Null stands for the damaged archive, 500 random bytes. The other cases are valid zips
        // whose entry name leads out of the target folder.
        if (entry is null)
        {
            File.WriteAllBytes(At("p.zip"), Fixtures.RandomBytes(500, 1));
        }
        else
        {
            using var zip = ZipFile.Open(At("p.zip"), ZipArchiveMode.Create);
            using var s = zip.CreateEntry(entry).Open();
            s.Write([1, 2, 3]);
        }

        var finals = 0;
        var failed = 0;
        // Adding up the states leaves finals at 0 unless a report with state 1 arrives.
        FileUtil.UpzipFile(At("p.zip"), At("out"), (state, _, _) => finals += state, _ => failed++);

        Assert.Equal((0, 1), (finals, failed));
        Assert.True(File.Exists(At("p.zip")));
        // "../evil.txt" seen from "out" would land here, directly in the root.
        Assert.False(File.Exists(At("evil.txt")));
    }

    // Many entries of several blocks each unpack on several threads at once: every file keeps its
    // own bytes, the count only rises; one bad entry among them still fails the whole run once.
    [Theory]
    [InlineData(null)]
    [InlineData(23)]
    public void ManyEntriesUnpackOnSeveralThreadsWithOneCountAndOneFailure(int? escapingAt)
    {
        var files = new Dictionary<string, byte[]>();
        using (var zip = ZipFile.Open(At("p.zip"), ZipArchiveMode.Create))
        {
            for (var i = 0; i < 40; i++)
            {
                // Forty files share five folders, eight to each, so different entries need the
                // same folder. Entry 23 can be replaced by one that escapes, with good entries
                // before and after it.
                var name = i == escapingAt ? "../evil.txt" : "g" + (i % 5) + "/f" + i + ".bin";
                // Every third file exceeds 700,000 bytes and the rest stay near 1,000, so large
                // and small entries overlap. The seed i gives them different bytes, which would
                // expose mixed-up content.
                var bytes = Fixtures.RandomBytes(i % 3 == 0 ? 700_000 + i : 1000 + i, i);
                files[name] = bytes;
                using var s = zip.CreateEntry(name, i % 2 == 0 ? CompressionLevel.NoCompression : CompressionLevel.Fastest).Open();
                s.Write(bytes);
            }
        }

        var reports = new List<(int State, int Count)>();
        var failed = 0;
        FileUtil.UpzipFile(At("p.zip"), At("out"), (state, count, _) => reports.Add((state, count)), _ => failed++);

        Assert.Equal(reports.Select(r => r.Count).Order(), reports.Select(r => r.Count));
        Assert.False(File.Exists(At("evil.txt")));
        if (escapingAt is null)
        {
            Assert.Equal(0, failed);
            Assert.Equal((1, files.Values.Sum(b => b.Length)), reports[^1]);
            Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(At("out"), f.Key))));
        }
        else
        {
            Assert.Equal(1, failed);
            // A failed run must give no final report, and the archive has to survive it.
            Assert.DoesNotContain(reports, r => r.State == 1);
            Assert.True(File.Exists(At("p.zip")));
        }
    }

    [Fact]
    public void CompressFolderWritesFilesThenTheFolderEntryThenItsContent()
    {
        Directory.CreateDirectory(At("src/s"));
        File.WriteAllText(At("src/a.txt"), "a");
        File.WriteAllText(At("src/s/b.txt"), "b");
        FileUtil.CompressFolder(At("src"), At("out.zip"));
        using var zip = ZipFile.OpenRead(At("out.zip"));
        // Entry order matters here: the files of a folder come first, then the subfolder with its
        // trailing slash, then what is in it.
        Assert.Equal(["a.txt", "s/", "s/b.txt"], zip.Entries.Select(e => e.FullName));
        // Two files of one byte each give 2; the folder entry adds nothing.
        Assert.Equal(2, FileUtil.GetFileSizeFromZip(At("out.zip")));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtil.CompressFolder(At("nope"), At("x.zip")));
    }

    [Fact]
    public void CopyDirectoryJoinsWithThePlatformSeparatorAndCopyFileRespectsOverwrite()
    {
        Directory.CreateDirectory(At("src/s"));
        File.WriteAllText(At("src/s/b.txt"), "b");
        FileUtil.CopyDirectory(At("src"), At("dst"), false);
        Assert.Equal("b", File.ReadAllText(Path.Combine(At("dst"), "s", "b.txt")));
        // Outside Windows a backslash is an ordinary character in a name, so a path joined with
        // one would leave a file called "s\b.txt" instead of a file in a folder.
        Assert.Empty(Directory.EnumerateFiles(_env.Root, "*\\*", SearchOption.AllDirectories));
        // The target exists from the copy above, so without overwrite this must throw.
        Assert.Throws<IOException>(() => FileUtil.CopyFile(At("src/s/b.txt"), At("dst/s/b.txt"), false));
        // A missing source is logged and skipped, not thrown.
        FileUtil.CopyFile(At("missing"), At("x"), true);
        Assert.Contains("Copy 源文件不存在 " + At("missing"), _env.Lines);
    }
}
