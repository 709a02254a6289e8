using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;
using System.Text.RegularExpressions;
using GameHall.Engine.Content;
using GameHall.Shell.Core;

namespace GameHall.Shell.Common;

public static partial class GMUtil
{
    // The key repeated to a length that is a multiple of both its own length and 64 bytes, so whole
    // vectors can be XORed block after block without tracking the key position per byte.

    /// <summary>
    /// XORs every byte in place with the low 8 bits of the key text's characters, the key repeating
    /// from its first character; returns the same array. Applying it twice restores the data.
    /// </summary>
    public static byte[] PackBytes(byte[] _data)
    {
        if (_data is null || _data.Length == 0)
        {
            return _data!;
        }

        var key = EncryDataDefine.EncryptedStr;
        if (string.IsNullOrEmpty(key))
        {
            Debuger.LogError("--- PackBytes: the key text EncryptedStr is empty; the data stays as it is");
            return _data;
        }

        BundleScrambler.Apply(_data, key);
        return _data;
    }

    /// <summary>Reads a scrambled file and returns it unscrambled; an empty array when it cannot be read.</summary>
    public static byte[] UnPackFile(string path)
    {
        try
        {
            return PackBytes(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debuger.LogError("读取资源" + path + "出错 ex:" + ex.Message);
            return [];
        }
    }

    /// <summary>The UTF-8 bytes as 8 binary digits each, most significant bit first.</summary>
    public static string StringToBinary(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str ?? string.Empty);
        var sb = new StringBuilder(bytes.Length * 8);
        foreach (var b in bytes)
        {
            for (var bit = 7; bit >= 0; bit--)
            {
                sb.Append((b >> bit & 1) == 1 ? '1' : '0');
            }
        }

        return sb.ToString();
    }

    /// <summary>The UTF-8 text of the first run of whole 8-digit groups; digits after the last whole group are ignored.</summary>
    public static string BinaryToString(string str)
    {
        var match = BitGroups().Match(str ?? string.Empty);
        if (!match.Success)
        {
            return string.Empty;
        }

        var captures = match.Groups[1].Captures;
        var bytes = new byte[captures.Count];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = Convert.ToByte(captures[i].Value, 2);
        }

        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// At most length characters from starIndex; a start at or past the end moves to the last
    /// character. A negative start counts as 0 and a negative length as 0.
    /// </summary>
    public static string SubStringByStarIndexAndCount(string str, int starIndex, int length)
    {
        if (string.IsNullOrEmpty(str))
        {
            return string.Empty;
        }

        var start = Math.Clamp(starIndex, 0, str.Length - 1);
        var count = Math.Clamp(length, 0, str.Length - start);
        return str.Substring(start, count);
    }

    [GeneratedRegex("([01]{8})+")]
    private static partial Regex BitGroups();
}
