using System.Buffers.Binary;

namespace GameHall.Shell.Tests.Fish;

/// <summary>Writes formation files record by record: a 32-byte header, then the point values as raw fixed-point integers.</summary>
internal sealed class TraceFile
{
    private readonly List<byte> _bytes = [];

    public byte[] Bytes => [.. _bytes];

    /// <summary>One trace; each point is the list of raw values its record holds, in file order.</summary>
    public TraceFile Trace(int traceId, ushort intervalMs, byte type, byte traceType, params int[][] points)
    {
        var header = new byte[32];
        BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)points.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), intervalMs);
        header[4] = type;
        header.AsSpan(5, 8).Fill(0xAA);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(13), traceId);
        header[17] = traceType;
        header.AsSpan(18).Fill(0xBB);
        _bytes.AddRange(header);
        foreach (var point in points)
        {
            foreach (var value in point)
            {
                var raw = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(raw, value);
                _bytes.AddRange(raw);
            }
        }

        return this;
    }

    /// <summary>Raw design pixels (x, y) for a point at scene (sx, sy) when the current resolution is the design one.</summary>
    public static int[] Design(float sx, float sy) => [(int)MathF.Round((sx + 780f) * 10000f), (int)MathF.Round((480f - sy) * 10000f)];
}
