/*
 * Times one 500 MB archive unpacked by FileUtil.UpzipFile and by the unzip tool, which is the
 * baseline. Setup builds a master pack once; before an iteration, Fresh copies it to the work file
 * and leaves an empty target folder, so both methods start from the same state. The fields carry
 * these paths from the set-up methods to the benchmarks. The library run also samples its own
 * process from a second thread to find the peak memory.
 */
using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHall.Shell.Common;
using GameHall.Shell.Update;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// Unpacking a 500 MB pack with progress callbacks (the zip routine of the extraction worker)
/// against unzip, with the peak working set above the idle process printed for the unpacking.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class UnpackBenchmarks
{
    private string _root = string.Empty;
    private string _pack = string.Empty;
    private string _work = string.Empty;
    private string _target = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("gh-bench-unpack-").FullName;
        _pack = Path.Combine(_root, "pack.zip");
        // 25 entries of 20 blocks of 1 MB make 500 MB. Random bytes hardly compress, so the pack
        // stays about that size, and the fixed seed repeats the content between runs.
        var random = new Random(11);
        var block = new byte[1 << 20];
        using var archive = ZipFile.Open(_pack, ZipArchiveMode.Create);
        for (var i = 0; i < 25; i++)
        {
            using var entry = archive.CreateEntry("media/part" + i + ".mp4", CompressionLevel.Fastest).Open();
            for (var mb = 0; mb < 20; mb++)
            {
                random.NextBytes(block);
                entry.Write(block);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [IterationSetup]
    public void Fresh()
    {
        // The zip routine deletes the archive it unpacked, so each run gets its own copy.
        _work = Path.Combine(_root, "work.zip");
        File.Copy(_pack, _work, overwrite: true);
        _target = Path.Combine(_root, "tree");
        if (Directory.Exists(_target))
        {
            Directory.Delete(_target, recursive: true);
        }

        Directory.CreateDirectory(_target);
    }

    [Benchmark(Baseline = true)]
    public void Unzip() => Tool.Run("unzip", "-q", "-o", _work, "-d", _target);

    [Benchmark]
    public long UpzipFileWithProgress()
    {
        using var self = Process.GetCurrentProcess();
        // Collects leftovers first, then refreshes the cached process figures, so the idle value
        // is a current baseline.
        GC.Collect();
        self.Refresh();
        var idle = self.WorkingSet64;
        var peak = idle;
        long last = 0;
        var ok = true;
        var sampling = true;
        var sampler = new Thread(() =>
        {
            using var me = Process.GetCurrentProcess();
            // The volatile read lets this thread see the stop flag; a peak shorter than the 5 ms
            // pause can be missed.
            while (Volatile.Read(ref sampling))
            {
                me.Refresh();
                peak = Math.Max(peak, me.WorkingSet64);
                Thread.Sleep(5);
            }
        });
        sampler.Start();
        FileUtil.UpzipFile(_work, _target, (_, size, _) => last = size, _ => ok = false);
        Volatile.Write(ref sampling, false);
        // After the join the sampler no longer writes, so peak can be read without a lock.
        sampler.Join();
        if (!ok)
        {
            throw new InvalidOperationException("The unpacking failed.");
        }

        Console.WriteLine("// peak working set above idle while unpacking: " + ((peak - idle) / (1024.0 * 1024.0)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " MB");
        return last;
    }
}
