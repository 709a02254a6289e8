using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// First-start install of a 100 MB hall from the loopback resource server (version file, both
/// packs, MD5 checks, unpacking with progress, stamp), against curl + md5sum + unzip of the same
/// packs from the same server. Prints the longest main-thread frame of the install.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class HallInstallBenchmarks
{
    private BenchHall _hall = null!;
    private string _data = string.Empty;

    [GlobalSetup]
    public void Setup() => _hall = BenchHall.Create(100L << 20);

    [GlobalCleanup]
    public void Cleanup() => _hall.Dispose();

    [IterationSetup]
    public void FreshFolder() => _data = Directory.CreateTempSubdirectory("gh-bench-data-").FullName;

    [IterationCleanup]
    public void RemoveFolder() => Directory.Delete(_data, recursive: true);

    [Benchmark(Baseline = true)]
    public void CurlMd5sumUnzip()
    {
        var phone = Path.Combine(_data, "Phone_7.zip");
        var res = Path.Combine(_data, "resources.zip");
        var tree = Path.Combine(_data, "tree");
        Tool.Run("curl", "-sfZ", "-o", phone, _hall.PackUrl("Phone_7.zip"), "-o", res, _hall.PackUrl("resources.zip"));
        Tool.Run("md5sum", phone, res);
        Tool.Run("unzip", "-q", "-o", phone, "-d", tree);
        Tool.Run("unzip", "-q", "-o", res, "-d", tree);
    }

    [Benchmark]
    public void HallFirstStartInstall()
    {
        var longest = _hall.Install(_data);
        Console.WriteLine("// longest main-thread frame during download and unpacking: " + longest.TotalMilliseconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " ms");
    }
}
