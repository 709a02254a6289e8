/*
 * Compares hashing a large file inside the process with running the md5sum tool on it. Setup
 * writes the file once and both benchmarks return the hash as lower-case hex; the tool's time
 * includes starting its process.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace GameHall.Benchmarks.Net;

/// <summary>MD5 of a 256 MiB file through the base library, against the system's md5sum on the same file.</summary>
public class FileMd5Benchmarks
{
    private const int Size = 256 << 20;
    private string _path = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), "gh-md5-bench-" + Environment.ProcessId + ".bin");
        var block = new byte[1 << 20];
        new Random(7).NextBytes(block);
        using var file = File.Create(_path);
        // Writes the same random 1 MiB block 256 times.
        for (var i = 0; i < Size / block.Length; i++)
        {
            file.Write(block);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public string Md5sum()
    {
        using var process = Process.Start(new ProcessStartInfo("md5sum", [_path]) { RedirectStandardOutput = true })!;
        // Reading to the end comes before the wait, as a child blocked on a full pipe would not
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The 32 hex digits come first in the output, ahead of the file name.
        return output[..32];
    }

    [Benchmark]
    public string HashData()
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
