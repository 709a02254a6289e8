/*
 * Turns the bytes of one framed packet into typed fields. Parse checks the lengths first, so the
 * constructor can read at fixed offsets shifted by the variable middle part. A wrong check code
 * does not make Parse fail; it is recorded in CheckCodeValid for the caller to act on.
 */
using System.Buffers.Binary;
using GameHall.Shell.Common;
using GameHall.Shell.Net;

namespace GameHall.DevServer.Game;

/// <summary>One packet from a client, read by the wire layout, with its service check code verified.</summary>
public sealed class ClientPacket
{
    private ClientPacket(byte[] bytes, int midLength)
    {
        Bytes = bytes;
        // Start of the check block, after 34 fixed bytes and the middle part. Without a middle
        // part the numbers lie at 34 and 38, the 32-byte code at 40, its closing zero at 72, the
        // message head at 73 and the body at 91.
        var p = 34 + midLength;
        MsgTime = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4));
        Uin = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12));
        LoginState = bytes.AsSpan(17, 16).ToArray();
        CheckNum1 = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(p));
        CheckNum2 = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(p + 4));
        var expected = ServerUtil.GetServiceCode(CheckNum1, CheckNum2);
        CheckCodeValid = bytes.AsSpan(p + 6, 32).SequenceEqual(expected) && bytes[p + 38] == 0;
        var m = bytes.AsSpan(73 + midLength);
        MsgID = BinaryPrimitives.ReadInt32BigEndian(m);
        MsgType = BinaryPrimitives.ReadUInt16BigEndian(m[4..]);
        SrcFE = BinaryPrimitives.ReadUInt16BigEndian(m[10..]);
        DstFE = BinaryPrimitives.ReadUInt16BigEndian(m[12..]);
        SrcID = BinaryPrimitives.ReadUInt16BigEndian(m[14..]);
        DstID = BinaryPrimitives.ReadUInt16BigEndian(m[16..]);
        BodyOffset = 73 + midLength + 18;
    }

    public byte[] Bytes { get; }

    public int MsgTime { get; }

    public uint Uin { get; }

    public byte[] LoginState { get; }

    public int CheckNum1 { get; }

    public ushort CheckNum2 { get; }

    public bool CheckCodeValid { get; }

    public int MsgID { get; }

    public int MsgType { get; }

    public int SrcFE { get; }

    public int DstFE { get; }

    public int SrcID { get; }

    public int DstID { get; }

    public int BodyOffset { get; }

    /// <summary>
    /// A view into Bytes, not a copy; empty when the packet ends right after its message head.
    /// </summary>
    public ReadOnlySpan<byte> Body => Bytes.AsSpan(BodyOffset);

    /// <summary>Null when the packet is too short for the heads its own fields announce.</summary>
    public static ClientPacket? Parse(byte[] bytes)
    {
        if (bytes.Length < PacketReader.MinPacket)
        {
            return null;
        }

        int mid = bytes[33];
        // The 18 is the message head. A middle part of 5 bytes needs at least 73 + 5 + 18 = 96
        // bytes, and exactly 96 means an empty body.
        return mid > CCSHead.MAX_MID_SIZE || bytes.Length < 73 + mid + 18 ? null : new ClientPacket(bytes, mid);
    }
}
