/*
 * Builds incoming packets for the fake transports. Hall and Game share Build and differ only in
 * the 24-byte game head between the message head and the body. Bytes that are not written stay
 * zero, among them the user id and the login state.
 */
using System.Buffers.Binary;

namespace GameHall.Shell.Tests.Net;

/// <summary>Packets laid out byte by byte from the wire layout, independent of the head encoders under test.</summary>
internal static class TestPackets
{
    public static byte[] Hall(int msgID, ushort srcFE, byte[] body, int checkNum1 = 0, ushort checkNum2 = 0, byte[]? mid = null) =>
        Build(msgID, srcFE, null, body, checkNum1, checkNum2, mid ?? []);

    public static byte[] Game(int msgID, ushort srcFE, uint mainID, uint assistantID, byte[] body) =>
        Build(msgID, srcFE, (mainID, assistantID), body, 0, 0, []);

    private static byte[] Build(int msgID, ushort srcFE, (uint Main, uint Sub)? game, byte[] body, int checkNum1, ushort checkNum2, byte[] mid)
    {
        var cs = 73 + mid.Length;
        // A 356-byte hall body without a device id gives 73 + 18 + 356 = 447. The sum must fit the
        // 16-bit length field.
        var total = cs + 18 + (game is null ? 0 : 24) + body.Length;
        var p = new byte[total];
        var s = p.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(s, (ushort)total);
        BinaryPrimitives.WriteUInt32BigEndian(s[4..], 0xFEBAABEF);
        // The length of the device id is a single byte, so the id can have at most 255 bytes.
        s[33] = (byte)mid.Length;
        mid.CopyTo(s[34..]);
        BinaryPrimitives.WriteInt32BigEndian(s[(34 + mid.Length)..], checkNum1);
        BinaryPrimitives.WriteUInt16BigEndian(s[(38 + mid.Length)..], checkNum2);
        var m = s[cs..];
        BinaryPrimitives.WriteInt32BigEndian(m, msgID);
        BinaryPrimitives.WriteUInt16BigEndian(m[4..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(m[10..], srcFE);
        BinaryPrimitives.WriteUInt16BigEndian(m[12..], 1);
        var b = m[18..];
        if (game is { } g)
        {
            // The game head's length counts its own 24 bytes as well as the body.
            BinaryPrimitives.WriteUInt32BigEndian(b, (uint)(24 + body.Length));
            BinaryPrimitives.WriteUInt32BigEndian(b[4..], g.Main);
            BinaryPrimitives.WriteUInt32BigEndian(b[8..], g.Sub);
            // Moves the write position past the game head; for a hall packet the body follows the
            // message head directly.
            b = b[24..];
        }

        body.CopyTo(b);
        return p;
    }
}
