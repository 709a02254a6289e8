/*
 * Times the check code on input that changes with each call, since a counter feeds both arguments,
 * the second with its low 16 bits.
 */
using BenchmarkDotNet.Attributes;
using GameHall.Shell.Common;
using GameHall.Shell.Net;

namespace GameHall.Benchmarks.Net;

/// <summary>The check code computed before every packet is sent.</summary>
[MemoryDiagnoser]
public class ServiceCodeBenchmarks
{
    private int _n;

    [GlobalSetup]
    public void Setup() => BenchDeployment.Install();

    [Benchmark]
    public byte[] GetServiceCode()
    {
        _n++;
        return ServerUtil.GetServiceCode(_n * 7919, unchecked((ushort)_n));
    }
}
