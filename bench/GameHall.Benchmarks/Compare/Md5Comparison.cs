/*
 * Writes one temporary file, takes its digest from md5sum once, then times both digests over that
 * file. Every run of our side is checked against the expected value, so a wrong digest stops the
 * comparison instead of yielding a time.
 */
using GameHall.Benchmarks.Update;
using GameHall.Shell.Common;

namespace GameHall.Benchmarks.Compare;

/// <summary>MD5 of a 256 MiB file (in the page cache for both): the shell's file digest against md5sum.</summary>
internal sealed class Md5Comparison : IComparison
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "gh-compare-md5-" + Environment.ProcessId + ".bin");

    public Md5Comparison(double scale)
    {
        var block = new byte[1 << 20];
        // The fixed seed gives the same bytes on every run; the 1 MiB block is written 256 times,
        // making 268,435,456 bytes.
        new Random(7).NextBytes(block);
        using (var file = File.Create(_path))
        {
            for (var i = 0; i < 256; i++)
            {
                file.Write(block);
            }
        }

        // md5sum prints 32 hex digits before the file name, so the slice keeps just the digest.
        var expected = Tool.Run("md5sum", _path)[..32];
        Pairs =
        [
            new ComparePair("MD5 of a 256 MiB file", "md5sum", 0, Math.Max(3, (int)(10 * scale)), () => Tool.Run("md5sum", _path), () =>
            {
                if (FileUtil.GetMD5FromFile(_path) != expected)
                {
                    throw new InvalidOperationException("The file digest differs from md5sum's.");
                }
            }),
        ];
    }

    public IReadOnlyList<ComparePair> Pairs { get; }

    public void Dispose() => File.Delete(_path);
}
