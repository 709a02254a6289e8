/*
 * Decodes an outgoing packet so tests can check what was really sent. The connection head is 73
 * bytes plus the device id, whose length is the single byte at 33, so everything from offset 34 on
 * shifts with it. An 11-byte id, for example, puts the 18-byte message head at 84.
 */
using System.Buffers.Binary;
using System.Text;

namespace GameHall.Shell.Tests.Net;

/// <summary>Reads a sent packet by the wire layout, independent of the decoders under test.</summary>
internal sealed class SentPacket(byte[] bytes)
{
    public byte[] Bytes { get; } = bytes;

    public int MidLength => Bytes[33];

    public int Total => BinaryPrimitives.ReadUInt16BigEndian(Bytes);

    public uint Uin => BinaryPrimitives.ReadUInt32BigEndian(Bytes.AsSpan(12));

    public byte[] LoginState => Bytes.AsSpan(17, 16).ToArray();

    public string Mid => Encoding.UTF8.GetString(Bytes, 34, MidLength);

    public int CheckNum1 => BinaryPrimitives.ReadInt32BigEndian(Bytes.AsSpan(34 + MidLength));

    public ushort CheckNum2 => BinaryPrimitives.ReadUInt16BigEndian(Bytes.AsSpan(38 + MidLength));

    public byte[] CheckCode => Bytes.AsSpan(40 + MidLength, 33).ToArray();

    private Span<byte> Msg => Bytes.AsSpan(73 + MidLength);

    public int MsgID => BinaryPrimitives.ReadInt32BigEndian(Msg);

    public int MsgType => BinaryPrimitives.ReadUInt16BigEndian(Msg[4..]);

    public int SrcFE => BinaryPrimitives.ReadUInt16BigEndian(Msg[10..]);

    public int DstFE => BinaryPrimitives.ReadUInt16BigEndian(Msg[12..]);

    public int SrcID => BinaryPrimitives.ReadUInt16BigEndian(Msg[14..]);

    public int DstID => BinaryPrimitives.ReadUInt16BigEndian(Msg[16..]);

    /// <summary>
    /// Runs to the end of the array rather than to Total, so surplus bytes would show up here too.
    /// </summary>
    public byte[] AfterHeads => Msg[18..].ToArray();
}
