/*
 * Times a full HTTP download of one 64 MB file from the server that the Server parameter selects.
 * Setup writes the file, starts that server on the folder and points one HttpClient at it. The
 * benchmark reads the body in pieces and throws them away, so neither disk writes nor a full copy
 * in memory are part of the result.
 */
using BenchmarkDotNet.Attributes;
using GameHall.DevServer.Resource;
using GameHall.Tools.Tests.Support;

namespace GameHall.Benchmarks.Content;

/// <summary>Downloading one 64 MB pack over loopback from the development server and from nginx.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The servers and the client live from GlobalSetup to GlobalCleanup.")]
public class StaticServingBenchmarks
{
    private const int FileSize = 64 * 1024 * 1024;

    /// <summary>
    /// Reused by the downloads, which therefore must not overlap.
    /// </summary>
    private readonly byte[] _buffer = new byte[1 << 16];
    private string _root = string.Empty;
    /// <summary>
    /// Setup fills just one of these two fields, hence the null checks in Cleanup.
    /// </summary>
    private ResourceServer? _dev;
    private NginxHost? _nginx;
    private HttpClient _client = null!;

    [Params("dev", "nginx")]
    public string Server { get; set; } = "dev";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("gamehall-bench-serve-").FullName;
        var tree = Path.Combine(_root, "tree");
        Directory.CreateDirectory(tree);
        var data = new byte[FileSize];
        new Random(42).NextBytes(data);
        File.WriteAllBytes(Path.Combine(tree, "resources.zip"), data);

        Uri baseAddress;
        if (Server == "dev")
        {
            _dev = new ResourceServer(new ResourceServerOptions { Root = tree });
            _dev.StartAsync().GetAwaiter().GetResult();
            baseAddress = _dev.BaseAddress;
        }
        else
        {
            _nginx = NginxHost.StartAsync(tree, Path.Combine(_root, "nginx")).GetAwaiter().GetResult();
            baseAddress = _nginx.BaseAddress;
        }

        _client = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromMinutes(2) };
    }

    [Benchmark]
    public async Task<long> DownloadWholeFile()
    {
        // Returns once the headers are in; by default HttpClient would first buffer all 64 MB.
        using var response = await _client.GetAsync("resources.zip", HttpCompletionOption.ResponseHeadersRead);
        await using var stream = await response.Content.ReadAsStreamAsync();
        long total = 0;
        int n;
        while ((n = await stream.ReadAsync(_buffer)) > 0)
        {
            total += n;
        }

        // A cut-off body would look like a fast download, so it fails the run.
        return total == FileSize ? total : throw new InvalidOperationException("Short download: " + total);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client closes before its server stops, and the served folder goes last.
        _client.Dispose();
        _nginx?.Dispose();
        _dev?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }
}
