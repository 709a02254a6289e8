/*
 * Builds one tree of files, serves it from both servers at once, and times curl against each. The
 * large-file pair checks the number of bytes received, while the small-file pair feeds curl a
 * prepared list of URLs. The servers start in the constructor and run until Dispose, so their
 * start-up is not part of a timed run.
 */
using System.Globalization;
using System.Text;
using GameHall.Benchmarks.Update;
using GameHall.DevServer.Resource;
using GameHall.Tools.Tests.Support;

namespace GameHall.Benchmarks.Compare;

/// <summary>
/// The development resource server against nginx on the same tree, curl as the client of both (a
/// process of its own, as for nginx): one 64 MB file, and 1,000 small files over one connection.
/// </summary>
internal sealed class ServeComparison : IComparison
{
    private const int LargeSize = 64 << 20;
    private const int SmallCount = 1000;
    private readonly string _root = Directory.CreateTempSubdirectory("gh-compare-serve-").FullName;
    private readonly ResourceServer _dev;
    private readonly NginxHost _nginx;

    public ServeComparison(double scale)
    {
        var tree = Path.Combine(_root, "tree");
        // The fixed seed makes file contents and sizes the same on every run.
        var random = new Random(42);
        var large = new byte[LargeSize];
        random.NextBytes(large);
        Directory.CreateDirectory(tree);
        File.WriteAllBytes(Path.Combine(tree, "resources.zip"), large);
        for (var i = 0; i < SmallCount; i++)
        {
            // Spreads the files over 20 folders of 50; number 23 becomes bundles/g3/b23.ab.
            // UrlList builds the same names, so the two must change together.
            var path = Path.Combine(tree, "bundles", "g" + (i % 20), "b" + i + ".ab");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Takes 1,024 to 24,575 bytes from a shifting offset. The last offset is 999 * 997 =
            // 996,003, so the slice stays well inside the 64 MB buffer.
            File.WriteAllBytes(path, large.AsSpan(i * 997, random.Next(1 << 10, 24 << 10)).ToArray());
        }

        _dev = new ResourceServer(new ResourceServerOptions { Root = tree });
        _dev.StartAsync().GetAwaiter().GetResult();
        _nginx = NginxHost.StartAsync(tree, Path.Combine(_root, "nginx")).GetAwaiter().GetResult();
        // The lists hold absolute URLs, so they are written after both servers have started and
        // their addresses can be read.
        var devList = UrlList("dev", _dev.BaseAddress);
        var nginxList = UrlList("nginx", _nginx.BaseAddress);
        var rounds = Math.Max(3, (int)(15 * scale));
        Pairs =
        [
            new ComparePair("dev server, one 64 MB file (curl)", "nginx", 0.9, rounds, () => Curl(_nginx.BaseAddress + "resources.zip"), () => Curl(_dev.BaseAddress + "resources.zip")),
            new ComparePair("dev server, 1,000 small files (curl)", "nginx", 0.9, rounds, () => Tool.Run("curl", "-sf", "-K", nginxList), () => Tool.Run("curl", "-sf", "-K", devList)),
        ];
    }

    public IReadOnlyList<ComparePair> Pairs { get; }

    public void Dispose()
    {
        // Both servers stop before the folder they serve is deleted.
        _nginx.Dispose();
        _dev.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    private static void Curl(string url)
    {
        // The body is discarded and curl prints just the byte count, so no disk write is timed on
        // the client side.
        var size = Tool.Run("curl", "-sf", "-o", "/dev/null", "-w", "%{size_download}", url);
        if (long.Parse(size, CultureInfo.InvariantCulture) != LargeSize)
        {
            throw new InvalidOperationException("Short download from " + url + ": " + size);
        }
    }

    // A curl config naming every small file once, each to /dev/null.
    private string UrlList(string name, Uri baseAddress)
    {
        var text = new StringBuilder();
        for (var i = 0; i < SmallCount; i++)
        {
            // Each url line has its own output line, because curl pairs outputs with URLs one to
            // one.
            text.Append("url = \"").Append(baseAddress).Append("bundles/g").Append(i % 20).Append("/b").Append(i).Append(".ab\"\noutput = \"/dev/null\"\n");
        }

        // Stored beside the tree, not in it, so the served content stays unchanged.
        var path = Path.Combine(_root, name + "-urls.txt");
        File.WriteAllText(path, text.ToString());
        return path;
    }
}
