using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameHall.Shell.Core;

namespace GameHall.Shell.Common;

/// <summary>
/// The service check code that every packet head carries. The game server computes the same code
/// from the same two check numbers with this class, so the formula lives here and nowhere else.
/// </summary>
public static class ServerUtil
{
    /// <summary>Odd 32-bit multiplier (close to 2^32 divided by the golden ratio) that spreads the 16-bit number.</summary>
    public const long ChkNumMultiplier = 2654435761L;

    /// <summary>The service salt; a deployment value shared with the server.</summary>
    public static string salt => DeploymentSettings.Current.ServiceSalt;

    /// <summary>The server code, set at start-up by the configuration from its packed build value.</summary>
    public static string ServerCode
    {
        get => ShellContext.Current.ServerCode;
        set => ShellContext.Current.ServerCode = value;
    }

    /// <summary>The 32 ASCII bytes of the upper-case MD5 text of <see cref="GetChkCode"/>.</summary>
    public static byte[] GetServiceCode(int chkNum1, ushort chkNum2)
    {
        var text = GetChkCode(chkNum1, chkNum2);
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        var rented = max <= 512 ? null : ArrayPool<byte>.Shared.Rent(max);
        try
        {
            Span<byte> utf8 = rented ?? stackalloc byte[512];
            var n = Encoding.UTF8.GetBytes(text, utf8);
            Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
            MD5.HashData(utf8[..n], hash);
            var code = new byte[MD5.HashSizeInBytes * 2];
            Convert.TryToHexString(hash, code, out _);
            return code;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The check number in hexadecimal, the service salt and the server code, trimmed.</summary>
    public static string GetChkCode(int chkNum1, ushort chkNum2) =>
        (DecimalToHexdecimal(GetChkNum(chkNum1, chkNum2)) + salt + ServerCode).Trim();

    /// <summary>
    /// Combines the two check numbers of a head into one 64-bit number: the signed first number is
    /// widened to 64 bits (keeping its sign) and shifted left by 20 bits; the unsigned second number
    /// is multiplied by <see cref="ChkNumMultiplier"/>; the result is the bitwise exclusive or of the
    /// two. All arithmetic wraps at 64 bits. The server must use this same formula.
    /// </summary>
    public static long GetChkNum(int chkNum1, ushort chkNum2) =>
        unchecked(((long)chkNum1 << 20) ^ (chkNum2 * ChkNumMultiplier));

    /// <summary>Upper-case hexadecimal without leading zeros; a negative number as its 64-bit two's complement.</summary>
    public static string DecimalToHexdecimal(long num) => num.ToString("X", CultureInfo.InvariantCulture);

    /// <summary>MD5 of the UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public static string Md5Str(string str) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(str)));
}
