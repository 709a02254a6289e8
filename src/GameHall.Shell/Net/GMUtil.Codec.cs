using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;
using System.Text.RegularExpressions;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

public static partial class GMUtil
{
    // The key repeated to a length that is a multiple of both its own length and 64 bytes, so whole
    // vectors can be XORed block after block without tracking the key position per byte.
    private static (string Text, byte[] Block)? _scrambleKey;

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

        var block = ScrambleBlock(EncryDataDefine.EncryptedStr);
        if (block.Length == 0)
        {
            Debuger.LogError("--- PackBytes: the key text EncryptedStr is empty; the data stays as it is");
            return _data;
        }

        Span<byte> data = _data;
        while (data.Length > 0)
        {
            var n = Math.Min(data.Length, block.Length);
            XorInPlace(data[..n], block.AsSpan(0, n));
            data = data[n..];
        }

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

    private static byte[] ScrambleBlock(string keyText)
    {
        if (string.IsNullOrEmpty(keyText))
        {
            return [];
        }

        var cached = _scrambleKey;
        if (cached is { } c && string.Equals(c.Text, keyText, StringComparison.Ordinal))
        {
            return c.Block;
        }

        var period = keyText.Length;
        var lcm = period / Gcd(period, 64) * 64;
        var blockLength = lcm * Math.Max(1, 8192 / lcm);
        var block = new byte[blockLength];
        for (var i = 0; i < blockLength; i++)
        {
            block[i] = unchecked((byte)keyText[i % period]);
        }

        _scrambleKey = (keyText, block);
        return block;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }

        return a;
    }

    private static void XorInPlace(Span<byte> data, ReadOnlySpan<byte> key)
    {
        ref var d = ref MemoryMarshal.GetReference(data);
        ref var k = ref MemoryMarshal.GetReference(key);
        var n = (nuint)data.Length;
        nuint i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + 128 <= n; i += 128)
            {
                (Vector256.LoadUnsafe(ref d, i) ^ Vector256.LoadUnsafe(ref k, i)).StoreUnsafe(ref d, i);
                (Vector256.LoadUnsafe(ref d, i + 32) ^ Vector256.LoadUnsafe(ref k, i + 32)).StoreUnsafe(ref d, i + 32);
                (Vector256.LoadUnsafe(ref d, i + 64) ^ Vector256.LoadUnsafe(ref k, i + 64)).StoreUnsafe(ref d, i + 64);
                (Vector256.LoadUnsafe(ref d, i + 96) ^ Vector256.LoadUnsafe(ref k, i + 96)).StoreUnsafe(ref d, i + 96);
            }

            for (; i + 32 <= n; i += 32)
            {
                (Vector256.LoadUnsafe(ref d, i) ^ Vector256.LoadUnsafe(ref k, i)).StoreUnsafe(ref d, i);
            }
        }
        else if (Vector128.IsHardwareAccelerated)
        {
            for (; i + 16 <= n; i += 16)
            {
                (Vector128.LoadUnsafe(ref d, i) ^ Vector128.LoadUnsafe(ref k, i)).StoreUnsafe(ref d, i);
            }
        }

        for (; i < n; i++)
        {
            data[(int)i] ^= key[(int)i];
        }
    }
}
