using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Shell.Fish;

namespace GameHall.Benchmarks.Fish;

/// <summary>
/// Parsing a 10 MB 2D formation file (thirteen traces of 65,535 points, seven of them with orientation
/// values: 10,486,016 bytes) after <see cref="FishTraceManager.Init"/>, so every point record comes
/// from the pool; what is allocated is the traces' point lists (8 bytes a point) and the log line.
/// </summary>
[MemoryDiagnoser]
public class FormationParseBenchmark
{
    private Runtime _runtime = null!;
    private FishTraceManager _store = null!;
    private byte[] _file = [];

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        _store = new SceneObject("FishTraceManager").AddComponent<FishTraceManager>();
        using var stream = new MemoryStream();
        var random = new Random(7);
        Span<byte> header = stackalloc byte[32];
        Span<byte> value = stackalloc byte[4];
        for (var id = 1; id <= 13; id++)
        {
            var type = (byte)(id % 2);
            header.Clear();
            BinaryPrimitives.WriteUInt16LittleEndian(header, ushort.MaxValue);
            BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 50);
            header[4] = type;
            BinaryPrimitives.WriteInt32LittleEndian(header[13..], id);
            stream.Write(header);
            for (var i = 0; i < ushort.MaxValue; i++)
            {
                var values = type == 1 ? 4 : 2;
                for (var v = 0; v < values; v++)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(value, v >= 2 && i % 3 != 0 ? 999990000 : random.Next(0, 15_600_000));
                    stream.Write(value);
                }
            }
        }

        _file = stream.ToArray();

        // The first parse fills the pools; the measured ones reuse them.
        _store.ParseBinaryTraceFile(_file);
    }

    [Benchmark]
    public int ParseAfterInit()
    {
        _store.Init();
        _store.ParseBinaryTraceFile(_file);
        return _store.tracePointMap.Count;
    }
}
