using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameHall.Shell.Common;
using Microsoft.AspNetCore.Http;

namespace GameHall.DevServer.Web;

/// <summary>
/// The check every form post to the web service carries: two check numbers ("chk1": 1..65534 as a
/// signed 32-bit number, "chk2": 0..65535) and "checkCode", the service check code made from them
/// (32 upper-case hexadecimal characters), the same code a packet head carries.
/// </summary>
public static class WebServiceCheck
{
    public const string Number1 = "chk1";
    public const string Number2 = "chk2";
    public const string Code = "checkCode";

    public static bool IsValid(IFormCollection form)
    {
        if (!int.TryParse(form[Number1].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n1)
            || !ushort.TryParse(form[Number2].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n2))
        {
            return false;
        }

        var given = Encoding.ASCII.GetBytes(form[Code].ToString());
        return given.Length == 32 && CryptographicOperations.FixedTimeEquals(given, ServerUtil.GetServiceCode(n1, n2));
    }

    /// <summary>The three check fields for a fresh pair of check numbers, as a client adds them to its form.</summary>
    public static KeyValuePair<string, string>[] Fields()
    {
        var n1 = GMUtil.GetRandomNum();
        var n2 = GMUtil.GetRandomNum();
        return
        [
            new(Number1, n1.ToString(CultureInfo.InvariantCulture)),
            new(Number2, n2.ToString(CultureInfo.InvariantCulture)),
            new(Code, Encoding.ASCII.GetString(ServerUtil.GetServiceCode(n1, (ushort)n2))),
        ];
    }
}
