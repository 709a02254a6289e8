using System.IO.Compression;
using GameHall.Benchmarks.Update;
using GameHall.Shell.Common;

namespace GameHall.Benchmarks.Compare;

/// <summary>
/// Unpacking the same pack with the extraction worker's routine (progress callbacks, every guard)
/// against unzip and bsdtar: a compressed pack (deflated text-like files of several sizes) and a
/// stored pack (random media files, stored as the content builder stores what does not shrink).
/// </summary>
internal sealed class UnpackComparison : IComparison
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-compare-unpack-").FullName;

    public UnpackComparison(double scale)
    {
        var rounds = Math.Max(3, (int)(10 * scale));
        var compressed = Path.Combine(_root, "compressed.zip");
        var stored = Path.Combine(_root, "stored.zip");
        WriteCompressed(compressed);
        WriteStored(stored);
        var pairs = new List<ComparePair>();
        foreach (var (kind, pack) in new[] { ("compressed", compressed), ("stored", stored) })
        {
            var work = Path.Combine(_root, kind + "-work.zip");
            var target = Path.Combine(_root, kind + "-tree");
            void Prepare()
            {
                // Our routine deletes the archive it unpacked, so every run gets its own copy.
                File.Copy(pack, work, overwrite: true);
                TempFolder.Fresh(target);
            }

            void Ours()
            {
                var failed = false;
                long last = 0;
                FileUtil.UpzipFile(work, target, (_, size, _) => last = size, _ => failed = true);
                if (failed || last == 0)
                {
                    throw new InvalidOperationException("The unpacking failed.");
                }
            }

            pairs.Add(new ComparePair("unpack, " + kind + " pack", "unzip", 0, rounds, () => Tool.Run("unzip", "-q", "-o", work, "-d", target), Ours) { Prepare = Prepare });
            pairs.Add(new ComparePair("unpack, " + kind + " pack", "bsdtar", 1.0, rounds, () => Tool.Run("bsdtar", "-xf", work, "-C", target), Ours) { Prepare = Prepare });
        }

        Pairs = pairs;
    }

    public IReadOnlyList<ComparePair> Pairs { get; }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // About 128 MB in 600 files from 16 KB to 1 MB: letters and line breaks, deflated to roughly half.
    private static void WriteCompressed(string path)
    {
        var random = new Random(3);
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        for (var i = 0; i < 600; i++)
        {
            var bytes = new byte[random.Next(16 << 10, 400 << 10)];
            for (var j = 0; j < bytes.Length; j++)
            {
                bytes[j] = j % 80 == 79 ? (byte)'\n' : (byte)('a' + random.Next(16));
            }

            using var entry = archive.CreateEntry("Bundles/group" + (i % 12) + "/file" + i + ".txt", CompressionLevel.Optimal).Open();
            entry.Write(bytes);
        }
    }

    // 128 MB in 16 random files, stored.
    private static void WriteStored(string path)
    {
        var random = new Random(4);
        var bytes = new byte[8 << 20];
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        for (var i = 0; i < 16; i++)
        {
            random.NextBytes(bytes);
            using var entry = archive.CreateEntry("media/part" + i + ".mp4", CompressionLevel.NoCompression).Open();
            entry.Write(bytes);
        }
    }
}
