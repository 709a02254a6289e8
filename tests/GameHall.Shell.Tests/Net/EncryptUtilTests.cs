using System.Text;
using GameHall.Shell.Common;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

/// <summary>
/// DES vectors were computed on this machine with OpenSSL 3.0, for example
/// printf 'abc' | openssl enc -des-cbc -K 6b33792d37314178 -iv 4976546573743031 -nosalt -base64 -provider legacy -provider default
/// (key "k3y-71Ax", IV "IvTest01"); Base64 vectors are those of RFC 4648 section 10.
/// </summary>
public sealed class EncryptUtilTests : IDisposable
{
    private readonly TestDeployment _deployment = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _deployment.Dispose();
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foob", "Zm9vYg==")]
    [InlineData("fooba", "Zm9vYmE=")]
    [InlineData("foobar", "Zm9vYmFy")]
    public void Base64_matches_rfc4648_both_ways(string plain, string encoded)
    {
        Assert.Equal(encoded, EncryptUtil.EncryptStringBase64(plain));
        Assert.Equal(plain, EncryptUtil.DecryptStringBase64(encoded));
    }

    [Fact]
    public void Base64_failures_return_the_input_or_throw_for_non_base64()
    {
        // A lone surrogate has no UTF-8 form; bytes that are not UTF-8 are not text.
        Assert.Equal("a\uD800b", EncryptUtil.EncryptStringBase64("a\uD800b"));
        var notText = Convert.ToBase64String([0xC3, 0x28, 0xFF]);
        Assert.Equal(notText, EncryptUtil.DecryptStringBase64(notText));
        Assert.Throws<FormatException>(() => EncryptUtil.DecryptStringBase64("not base64!"));
    }

    [Theory]
    [InlineData("abc", "op5A7bcpeCk=")]
    [InlineData("Hello, GameHall 你好", "VemHeB6mNW7+/XYDQblxWCsNmBhWxuE1")]
    [InlineData("", "VqgNXlhsKIc=")]
    public void EncryptStringDES_matches_openssl_des_cbc_pkcs7(string plain, string cipher)
    {
        Assert.Equal(cipher, EncryptUtil.EncryptStringDES(plain, "k3y-71Ax"));
        Assert.Equal(plain, EncryptUtil.DecryptStringDES(cipher, "k3y-71Ax"));

        // Only the first 8 characters of key and IV count.
        Assert.Equal(cipher, EncryptUtil.EncryptStringDESHasIV(plain, "IvTest01-ignored", "k3y-71Ax-ignored"));
        Assert.Equal(plain, EncryptUtil.DecryptStringDESHasIV(cipher, "IvTest01-ignored", "k3y-71Ax-ignored"));
    }

    [Fact]
    public void EncryptStringDES_lengthens_a_short_key_by_repeating_it()
    {
        // "abc" -> "abcabcabcabc" -> key "abcabcab"; openssl with -K 6162636162636162.
        Assert.Equal("qJEnz6PjN/6ab2Ckow/Btg==", EncryptUtil.EncryptStringDES("hello world", "abc"));
        Assert.Equal("hello world", EncryptUtil.DecryptStringDES("qJEnz6PjN/6ab2Ckow/Btg==", "abc"));
        Assert.Equal(EncryptUtil.EncryptStringDES("hello world", "abcabcab"), EncryptUtil.EncryptStringDES("hello world", "abc"));
    }

    [Fact]
    public void Text_DES_failures_log_and_return_the_input()
    {
        Assert.Equal("plain", EncryptUtil.EncryptStringDES("plain", string.Empty));
        Assert.Contains(_log.Errors, l => l.StartsWith("--- EncryptStringDES Exception: ", StringComparison.Ordinal));

        // Wrong key: the padding does not check out (or the bytes are not text).
        var cipher = EncryptUtil.EncryptStringDES("some secret text", "k3y-71Ax");
        Assert.Equal(cipher, EncryptUtil.DecryptStringDES(cipher, "other-ky"));
        Assert.Equal("%%%", EncryptUtil.DecryptStringDES("%%%", "k3y-71Ax"));
        Assert.Equal(2, _log.Errors.Count(l => l.StartsWith("--- DecryptStringDES Exception: ", StringComparison.Ordinal)));

        // The IV variants have no lengthening: a short key or IV is a failure.
        Assert.Equal("plain", EncryptUtil.EncryptStringDESHasIV("plain", "IvTest01", "short"));
        Assert.Equal("plain", EncryptUtil.EncryptStringDESHasIV("plain", "Iv", "k3y-71Ax"));
        Assert.Equal("op5A7bcpeCk=", EncryptUtil.DecryptStringDESHasIV("op5A7bcpeCk=", "IvTest01", "wrongkey"));
    }

    [Fact]
    public void Byte_DES_matches_openssl_and_returns_the_input_on_failure()
    {
        var plain = Encoding.ASCII.GetBytes("0123456789abcdef");
        var expected = Convert.FromHexString("9a6e6f5fdee704172355e43817848974ef78fd383002d86f");
        Assert.Equal(expected, EncryptUtil.EncryptBytesDES(plain, "k3y-71Ax"));
        Assert.Equal(plain, EncryptUtil.DecryptBytesDES(expected, "k3y-71Ax"));

        // No lengthening for bytes: "abc" is not a key.
        Assert.Same(plain, EncryptUtil.EncryptBytesDES(plain, "abc"));
        var notBlocks = new byte[] { 1, 2, 3 };
        Assert.Same(notBlocks, EncryptUtil.DecryptBytesDES(notBlocks, "k3y-71Ax"));
    }

    [Fact]
    public void File_DES_round_trips_and_never_leaves_plain_text_behind()
    {
        var dir = Directory.CreateTempSubdirectory("gh-des-");
        try
        {
            var source = Path.Combine(dir.FullName, "plain.bin");
            var dest = Path.Combine(dir.FullName, "enc.bin");
            File.WriteAllBytes(source, Encoding.ASCII.GetBytes("0123456789abcdef"));
            File.WriteAllText(dest, "old");

            EncryptUtil.EncryptFileDES(source, dest, "k3y-71Ax");
            Assert.Equal(Convert.FromHexString("9a6e6f5fdee704172355e43817848974ef78fd383002d86f"), File.ReadAllBytes(dest));
            Assert.Equal("0123456789abcdef", Encoding.ASCII.GetString(EncryptUtil.DecryptFileDES(dest, "k3y-71Ax")));

            // A key that cannot encrypt leaves the destination as it was.
            var other = Path.Combine(dir.FullName, "other.bin");
            EncryptUtil.EncryptFileDES(source, other, "abc");
            Assert.False(File.Exists(other));

            // Undecryptable content and missing files give an empty result and a log line.
            Assert.Empty(EncryptUtil.DecryptFileDES(source, "k3y-71Ax"));
            Assert.Empty(EncryptUtil.DecryptFileDES(Path.Combine(dir.FullName, "missing.bin"), "k3y-71Ax"));
            EncryptUtil.EncryptFileDES(Path.Combine(dir.FullName, "missing.bin"), other, "k3y-71Ax");
            Assert.Equal(4, _log.Errors.Count(l => l.StartsWith("加密文件出现异常 ", StringComparison.Ordinal)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
