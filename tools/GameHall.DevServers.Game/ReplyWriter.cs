/*
 * Lays out a whole packet in one zeroed array: a 73-byte head, an 18-byte message head, a 24-byte
 * game head for game messages only, then the body, with integers big-endian. Hall and Game both go
 * through Build, and RawGameClient uses them for its requests too. Positions that are not written
 * stay zero.
 */
using System.Buffers.Binary;
using GameHall.Shell.Common;
using GameHall.Shell.Net;

namespace GameHall.DevServer.Game;

/// <summary>Builds server packets: a head without device identifier, fresh check numbers and their check code in every one.</summary>
public static class ReplyWriter
{
    public static byte[] Hall(int msgID, E_MSG_TYPE type, ushort srcFE, ReadOnlySpan<byte> body, uint uin = 0) =>
        Build(msgID, type, srcFE, 0, 0, null, body, uin);

    /// <summary>
    /// The room travels in the source ID field and the desk in the destination ID field.
    /// </summary>
    public static byte[] Game(int msgID, ushort srcFE, ushort roomID, ushort deskID, uint mainID, uint assistantID, ReadOnlySpan<byte> body, uint uin = 0, ushort dstFE = (ushort)E_EntityFE.FE_CLIENT) =>
        Build(msgID, E_MSG_TYPE.Response, srcFE, roomID, deskID, (mainID, assistantID), body, uin, dstFE);

    private static byte[] Build(int msgID, E_MSG_TYPE type, ushort srcFE, ushort srcID, ushort dstID, (uint Main, uint Sub)? game, ReadOnlySpan<byte> body, uint uin, ushort dstFE = (ushort)E_EntityFE.FE_CLIENT)
    {
        // A 4-byte body gives 95 bytes as a hall packet and 119 as a game packet. The length field
        // has 16 bits, so the total must not exceed 65535.
        var total = 73 + 18 + (game is null ? 0 : 24) + body.Length;
        var p = new byte[total];
        var s = p.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(s, (ushort)total);
        BinaryPrimitives.WriteInt32BigEndian(s[4..], CCSHead.NormalMsgTime);
        BinaryPrimitives.WriteUInt32BigEndian(s[12..], uin);
        var c1 = GMUtil.GetRandomNum();
        // Cut to 16 bits before the check code is computed, so the code matches the number
        // actually sent.
        var c2 = (ushort)GMUtil.GetRandomNum();
        BinaryPrimitives.WriteInt32BigEndian(s[34..], c1);
        BinaryPrimitives.WriteUInt16BigEndian(s[38..], c2);
        ServerUtil.GetServiceCode(c1, c2).CopyTo(s[40..]);
        var m = s[73..];
        BinaryPrimitives.WriteInt32BigEndian(m, msgID);
        BinaryPrimitives.WriteUInt16BigEndian(m[4..], (ushort)type);
        BinaryPrimitives.WriteUInt16BigEndian(m[10..], srcFE);
        BinaryPrimitives.WriteUInt16BigEndian(m[12..], dstFE);
        BinaryPrimitives.WriteUInt16BigEndian(m[14..], srcID);
        BinaryPrimitives.WriteUInt16BigEndian(m[16..], dstID);
        var b = m[18..];
        if (game is { } g)
        {
            // This length counts the game head itself as well as the body.
            BinaryPrimitives.WriteUInt32BigEndian(b, (uint)(24 + body.Length));
            BinaryPrimitives.WriteUInt32BigEndian(b[4..], g.Main);
            BinaryPrimitives.WriteUInt32BigEndian(b[8..], g.Sub);
            b = b[24..];
        }

        body.CopyTo(b);
        return p;
    }
}
