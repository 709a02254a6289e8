using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using GameHall.Shell.Core;

namespace GameHall.DevServer.Game;

/// <summary>
/// The 16-byte login state: the issue time (4 bytes) and a keyed hash of the user ID and that time
/// (12 bytes). Any server holding the same deployment secrets can check it without shared memory.
/// </summary>
public static class LoginTicket
{
    public static byte[] Issue(uint uin, DateTimeOffset now)
    {
        var ticket = new byte[16];
        BinaryPrimitives.WriteUInt32BigEndian(ticket, (uint)now.ToUnixTimeSeconds());
        Mac(uin, ticket.AsSpan(0, 4)).AsSpan(0, 12).CopyTo(ticket.AsSpan(4));
        return ticket;
    }

    public static bool IsValid(uint uin, ReadOnlySpan<byte> ticket, DateTimeOffset now, TimeSpan lifetime)
    {
        if (uin == 0 || ticket.Length != 16)
        {
            return false;
        }

        var issued = DateTimeOffset.FromUnixTimeSeconds(BinaryPrimitives.ReadUInt32BigEndian(ticket));
        if (now - issued > lifetime || issued - now > TimeSpan.FromMinutes(5))
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Mac(uin, ticket[..4]).AsSpan(0, 12), ticket[4..]);
    }

    private static byte[] Mac(uint uin, ReadOnlySpan<byte> issued)
    {
        var d = DeploymentSettings.Current;
        var key = SHA256.HashData(Encoding.UTF8.GetBytes("login-ticket|" + d.LoginCheckSecret + "|" + d.ServiceSalt));
        Span<byte> data = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(data, uin);
        issued.CopyTo(data[4..]);
        return HMACSHA256.HashData(key, data);
    }
}
