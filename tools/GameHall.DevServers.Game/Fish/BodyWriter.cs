/*
 * Fills a fixed buffer through chained calls, each writing at the current offset and moving it on
 * by the field's size. The caller works out the capacity beforehand, and a write past it throws.
 */
using System.Buffers.Binary;

namespace GameHall.DevServer.Game.Fish;

/// <summary>Writes a message body field by field, big-endian, as the scripts read it back with the byte-order codec.</summary>
internal sealed class BodyWriter(int capacity)
{
    private readonly byte[] _bytes = new byte[capacity];
    private int _at;

    public BodyWriter Byte(int value)
    {
        // Keeps the low 8 bits only, as UInt16 keeps the low 16; callers must pass values in
        // range.
        _bytes[_at++] = (byte)value;
        return this;
    }

    public BodyWriter Int16(short value)
    {
        BinaryPrimitives.WriteInt16BigEndian(_bytes.AsSpan(_at), value);
        _at += 2;
        return this;
    }

    public BodyWriter UInt16(int value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(_bytes.AsSpan(_at), (ushort)value);
        _at += 2;
        return this;
    }

    public BodyWriter Int32(int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(_bytes.AsSpan(_at), value);
        _at += 4;
        return this;
    }

    public BodyWriter UInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32BigEndian(_bytes.AsSpan(_at), value);
        _at += 4;
        return this;
    }

    public BodyWriter Int64(long value)
    {
        BinaryPrimitives.WriteInt64BigEndian(_bytes.AsSpan(_at), value);
        _at += 8;
        return this;
    }

    /// <summary>
    /// A view of the buffer up to the current offset, not a copy, so unused capacity is left out.
    /// </summary>
    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, _at);
}
