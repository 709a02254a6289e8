/*
 * Times the fetch of one pack from a loopback server, with curl as the baseline and the engine's
 * resumable downloader beside it. The global setup creates the server and a headless host once for
 * the runs. Each iteration gets a new empty folder, so no run finds a partial file to resume.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHall.Engine.Hosting;
using GameHall.Shell.Core;
using myWebDownLoad;

namespace GameHall.Benchmarks.Update;

/// <summary>One 100 MB pack from the loopback resource server: the resumable downloader against curl.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SingleFileDownloadBenchmarks
{
    private BenchHall _hall = null!;
    private string _save = string.Empty;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _hall = BenchHall.Create(100L << 20);
        ShellState.ResetForTests();
        _host = new HeadlessHost();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Shutdown();
        _hall.Dispose();
    }

    [IterationSetup]
    public void FreshFolder() => _save = Directory.CreateTempSubdirectory("gh-bench-dl-").FullName;

    [IterationCleanup]
    public void RemoveFolder() => Directory.Delete(_save, recursive: true);

    [Benchmark(Baseline = true)]
    public void Curl() => Tool.Run("curl", "-sf", "-o", Path.Combine(_save, "Phone_7.zip"), _hall.PackUrl("Phone_7.zip"));

    [Benchmark]
    public void DownLoadRes()
    {
        var finished = false;
        var failed = false;
        DownLoadFile.Instance.DownLoadRes(0, _hall.PackUrl("Phone_7.zip"), _save, (p, _) => finished = p >= 1f, _ => failed = true);
        // The callbacks only set flags, so the host is run until one is set or five minutes pass.
        // A run whose progress never reached 1 throws below instead of counting as a time.
        _host.RunUntil(() => finished || failed, TimeSpan.FromMinutes(5));
        if (!finished)
        {
            throw new InvalidOperationException("The download failed.");
        }
    }
}
