using BenchmarkDotNet.Attributes;
using GameHall.Shell.Common;
using GameHall.Shell.Net;

namespace GameHall.Benchmarks.Net;

/// <summary>The content bundle scrambler: XOR in place with the repeating 112-character key text.</summary>
[MemoryDiagnoser]
public class PackBytesBenchmarks
{
    private byte[] _data = [];

    [Params(1 << 20, 64 << 20)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        BenchDeployment.Install();
        _data = new byte[Size];
        new Random(1).NextBytes(_data);
    }

    [Benchmark]
    public byte[] PackBytes() => GMUtil.PackBytes(_data);
}
