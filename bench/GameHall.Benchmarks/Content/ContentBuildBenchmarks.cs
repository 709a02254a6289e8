/*
 * Times a complete run of the content builder over a generated source tree, with and without
 * compression. Setup writes the source once; CleanOutput removes the previous output before an
 * iteration, so a build starts from an empty output folder. Build also records which share of its
 * time went into writing compressed entries, and Cleanup prints the average of those shares before
 * it deletes the temporary tree.
 */
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using GameHall.ContentBuilder;
using StbImageWriteSharp;

namespace GameHall.Benchmarks.Content;

/// <summary>
/// Building a content source of about 100 MB (Lua, text tables, PNG sprites and textures, a large
/// phone file). "none" forces stored entries, so the difference to "default" is the cost of deflate;
/// the builder's own measure of time spent writing compressed entries is printed at the end.
/// </summary>
[MemoryDiagnoser]
public class ContentBuildBenchmarks
{
    /// <summary>
    /// Gets one entry per call of Build, so BenchmarkDotNet's warm-up calls count towards the
    /// printed average too.
    /// </summary>
    private readonly List<double> _compressShares = [];
    private string _root = string.Empty;
    private string _source = string.Empty;
    private string _key = string.Empty;

    [Params("default", "none")]
    public string Compression { get; set; } = "default";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("gamehall-bench-build-").FullName;
        _source = Path.Combine(_root, "content");
        // Since 7 leaves remainder 1 when divided by 3, the test holds just where i is a multiple
        // of 3: the text runs 100100... for 112 characters.
        _key = string.Concat(Enumerable.Range(0, 112).Select(i => (i * 7 % 3) == 0 ? '1' : '0'));
        GenerateSource(_source);
    }

    [IterationSetup]
    public void CleanOutput()
    {
        var outDir = Path.Combine(_root, "out");
        // Before the first build there is no output folder yet, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(outDir))
        {
            Directory.Delete(outDir, recursive: true);
        }
    }

    [Benchmark]
    public long Build()
    {
        // A null override leaves the compression level to the builder. The output goes below the
        // folder that CleanOutput deletes.
        var report = ContentBuild.Run(
            new ContentBuildOptions
            {
                Source = _source,
                Out = Path.Combine(_root, "out", "server"),
                KeyText = _key,
                CompressionOverride = Compression == "none" ? CompressionLevel.NoCompression : null,
            },
            TextWriter.Null);
        // A build of 4 seconds with 3 seconds of compression adds 0.75, which counts as 75 percent
        // in the printed average.
        _compressShares.Add(report.CompressTime.TotalSeconds / report.Elapsed.TotalSeconds);
        return report.BytesWritten;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Average throws on an empty list, which is what remains when no build completed.
        if (_compressShares.Count > 0)
        {
            Console.WriteLine("// Compression " + Compression + ": share of build time spent writing (deflating) zip entries = "
                + _compressShares.Average().ToString("P1", System.Globalization.CultureInfo.InvariantCulture) + " over " + _compressShares.Count + " builds");
        }

        Directory.Delete(_root, recursive: true);
    }

    private static void GenerateSource(string source)
    {
        // The fixed seed gives both compression settings the same source. The generator is shared
        // by the steps below, so an added or moved draw changes the files written after it.
        var random = new Random(1234);
        var hall = Path.Combine(source, "hall");
        Write(Path.Combine(hall, "game.json"), Encoding.UTF8.GetBytes("{ \"skin\": \"bench\", \"agentId\": 1 }"));
        Write(Path.Combine(hall, "Lua", "GameLoader.lua"), Encoding.UTF8.GetBytes("function Init() end\n"));

        // 200 Lua modules of ~50 KB: 10 MB of compressible source text.
        for (var i = 0; i < 200; i++)
        {
            var text = new StringBuilder();
            // The text is plain ASCII, so characters equal bytes; the last line added takes the
            // file slightly past 50,000.
            while (text.Length < 50_000)
            {
                text.Append("local value_").Append(random.Next(100000)).Append(" = ").Append(random.Next()).Append(" -- state of module ").Append(i).Append('\n');
            }

            // Fifty modules go into a folder: Module49 lands in m0, Module50 in m1 and Module199
            // in m3.
            Write(Path.Combine(hall, "Lua", "m" + (i / 50), "Module" + i + ".lua"), Encoding.UTF8.GetBytes(text.ToString()));
        }

        // 40 tables of 1 MB: 40 MB of text.
        for (var i = 0; i < 40; i++)
        {
            var text = new StringBuilder();
            // Length counts characters, but the two Chinese ones in a line take three bytes each
            // in UTF-8, so a file ends up somewhat above 1,000,000 bytes.
            while (text.Length < 1_000_000)
            {
                text.Append("Key_").Append(random.Next(1_000_000)).Append('|').Append("Text ").Append(random.Next()).Append("|文本 ").Append(random.Next(1000)).Append("\r\n");
            }

            Write(Path.Combine(hall, "Bundles", "Tables", "Table" + i + ".txt"), Encoding.UTF8.GetBytes(text.ToString()));
        }

        // 24 noise textures of 512 x 512 (about 1 MB each as PNG) and an atlas of 16 sprites.
        for (var i = 0; i < 24; i++)
        {
            Write(Path.Combine(hall, "Bundles", "Textures", "Tex" + i + ".png"), NoisePng(random, 512, 512));
        }

        for (var i = 0; i < 16; i++)
        {
            Write(Path.Combine(hall, "Atlas", "0_Bench", "sprite" + i + ".png"), NoisePng(random, 128, 128));
        }

        // A 24 MB phone file that does not compress (video-like).
        var video = new byte[24 * 1024 * 1024];
        random.NextBytes(video);
        Write(Path.Combine(hall, "Phone", "video.mp4"), video);
    }

    /// <summary>
    /// Random values in all four channels leave deflate almost nothing to gain, so a 512 x 512
    /// image stays near its raw 1,048,576 bytes.
    /// </summary>
    private static byte[] NoisePng(Random random, int w, int h)
    {
        var pixels = new byte[w * h * 4];
        random.NextBytes(pixels);
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
