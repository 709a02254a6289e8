using System.Buffers.Binary;

namespace GameHall.ContentBuilder.Formation;

/// <summary>
/// The binary formation file: trace records one after another, each a 32-byte header (point count
/// and interval as 16-bit values, type, trace ID, trace type) and its point records of 32-bit
/// fixed-point values (four decimals). Whether a file is 3D is not stored in it.
/// </summary>
public static class FormationFile
{
    public const int HeaderSize = 32;
    public const int MaxPoints = ushort.MaxValue;
    public const int MaxIntervalMs = ushort.MaxValue;

    /// <summary>The no-target marker's raw x and y.</summary>
    public const int NoTarget = 999990000;

    /// <summary>Values in one point record: x, y, then z, orientation x and y, orientation z as the flags say.</summary>
    public static int ValuesPerPoint(bool is3D, byte type, byte traceType)
    {
        var depth = is3D && traceType == 1;
        var oriented = type == 1;
        return 2 + (depth ? 1 : 0) + (oriented ? 2 : 0) + (oriented && depth ? 1 : 0);
    }

    public static byte[] Write(IReadOnlyList<FormationTrace> traces, bool is3D)
    {
        using var stream = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        Span<byte> value = stackalloc byte[4];
        foreach (var trace in traces)
        {
            header.Clear();
            BinaryPrimitives.WriteUInt16LittleEndian(header, checked((ushort)trace.Points.Count));
            BinaryPrimitives.WriteUInt16LittleEndian(header[2..], checked((ushort)trace.IntervalMs));
            header[4] = trace.Type;
            BinaryPrimitives.WriteInt32LittleEndian(header[13..], trace.Id);
            header[17] = is3D ? trace.TraceType : (byte)0;
            stream.Write(header);
            var count = ValuesPerPoint(is3D, trace.Type, trace.TraceType);
            foreach (var point in trace.Points)
            {
                if (point.Length != count)
                {
                    throw new ArgumentException("trace " + trace.Id + " has a point record of " + point.Length + " values, not " + count);
                }

                foreach (var v in point)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(value, v);
                    stream.Write(value);
                }
            }
        }

        return stream.ToArray();
    }

    /// <summary>Reads the traces of a file; a record that does not fit in the rest of the file ends the reading with an error, the earlier traces kept.</summary>
    public static (List<FormationTrace> Traces, string? Error) Read(ReadOnlySpan<byte> bytes, bool is3D)
    {
        var traces = new List<FormationTrace>();
        var at = 0;
        while (at < bytes.Length)
        {
            var left = bytes.Length - at;
            if (left < HeaderSize)
            {
                return (traces, "the file ends inside the trace header at byte " + at + " (" + left + " of " + HeaderSize + " bytes)");
            }

            var h = bytes.Slice(at, HeaderSize);
            var count = BinaryPrimitives.ReadUInt16LittleEndian(h);
            var interval = BinaryPrimitives.ReadUInt16LittleEndian(h[2..]);
            var type = h[4];
            var id = BinaryPrimitives.ReadInt32LittleEndian(h[13..]);
            var traceType = is3D ? h[17] : (byte)0;
            var values = ValuesPerPoint(is3D, type, traceType);
            var size = HeaderSize + ((long)count * values * 4);
            if (size > left)
            {
                return (traces, "trace " + id + " at byte " + at + " needs " + size + " bytes, " + left + " are left");
            }

            var points = new List<int[]>(count);
            var p = at + HeaderSize;
            for (var i = 0; i < count; i++)
            {
                var point = new int[values];
                for (var v = 0; v < values; v++, p += 4)
                {
                    point[v] = BinaryPrimitives.ReadInt32LittleEndian(bytes[p..]);
                }

                points.Add(point);
            }

            traces.Add(new FormationTrace(id, interval, type, traceType, points));
            at += (int)size;
        }

        return (traces, null);
    }
}
