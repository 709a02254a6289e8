using System.Security.Cryptography;
using GameHall.Shell.Update;

namespace GameHall.Update.Tests.Support;

/// <summary>Small helpers for test data.</summary>
public static class Fixtures
{
    public static byte[] RandomBytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The version stamp's JSON text (after its byte-order mark).</summary>
    public static string StampText(int gameID) =>
        System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(VersionUpdateManager.StampPath(gameID)).AsSpan(3));
}
