using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameHall.Shell.Core;

namespace GameHall.Shell.Common;

/// <summary>
/// Login hashing, time stamps and random numbers. Address parsing, the content scrambler, the
/// bit-string codec and the engine helpers are in the other parts of this class.
/// </summary>
public static partial class GMUtil
{
    /// <summary>The salt of the dynamic login password; a deployment value shared with the server.</summary>
    public static string mLoginSalt => DeploymentSettings.Current.LoginSalt;

    /// <summary>The secret of the login check code; a deployment value shared with the server.</summary>
    public static string mLoginCheckSecret => DeploymentSettings.Current.LoginCheckSecret;

    public static string GetMd5SDyLoginPasswd(string staticPassword, int iTime, string szSalt) =>
        LowerHex(MD5.HashData(Encoding.UTF8.GetBytes(staticPassword + "|*|" + szSalt + "|*|" + Dec(iTime / 4))));

    public static string GetMd5StaticLoginPasswd(string inputAccountName, string inputPassword, string szSalt) =>
        LowerHex(MD5.HashData(Encoding.UTF8.GetBytes(inputAccountName + "|*|" + szSalt + "|*|" + inputPassword)));

    /// <summary>The 32 ASCII bytes of the lower-case MD5 text of name, half the check time and the secret.</summary>
    public static byte[] GetCheckCode(string loginName, int CheckTime, string str)
    {
        var hex = LowerHex(MD5.HashData(Encoding.Default.GetBytes(loginName + "|" + Dec(CheckTime / 2) + "|" + str)));
        Debuger.Log("mCheckCode:" + hex);
        return Encoding.ASCII.GetBytes(hex);
    }

    public static string GetMd5CheckCode(string szTemp)
    {
        var hex = LowerHex(MD5.HashData(Encoding.Default.GetBytes(szTemp)));
        Debuger.Log("mCheckCode:" + hex);
        return hex;
    }

    public static byte[] EncryptPwd(string Source) => MD5.HashData(Encoding.Default.GetBytes(Source));

    public static byte[] GetBytesMD5(string sourceStr) => MD5.HashData(Encoding.UTF8.GetBytes(sourceStr));

    public static string GetMD5FromString(string str) => LowerHex(MD5.HashData(Encoding.UTF8.GetBytes(str)));

    /// <summary>HMAC-SHA256 keyed with the UTF-8 key; Base64, or upper-case hex pairs joined by "-".</summary>
    public static string ComputeHmacSha256(string data, string key, bool toBase64)
    {
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(data));
        return toBase64 ? Convert.ToBase64String(mac) : BitConverter.ToString(mac);
    }

    public static byte[] StringToByteArray(string msg) => Encoding.UTF8.GetBytes(msg);

    /// <summary>Unix time in whole seconds.</summary>
    public static int GetCurrentTimeStamp() => unchecked((int)DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    /// <summary>
    /// 1 to 65534 inclusive, from the one shared generator: a fresh time-seeded generator per call
    /// hands out the same number to calls made close together.
    /// </summary>
    public static int GetRandomNum() => Random.Shared.Next(1, 65535);

    private static string LowerHex(byte[] hash) => Convert.ToHexStringLower(hash);

    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);
}
