using System.Security.Cryptography;

namespace GameHall.ContentBuilder;

/// <summary>MD5 digests as 32 lowercase hexadecimal digits, the form the client compares.</summary>
internal static class Md5Hex
{
    public static string Of(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static string OfFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
