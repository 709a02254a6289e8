using System.Text;
using GameHall.Shell.Common;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

/// <summary>
/// MD5 vectors are the RFC 1321 test suite; HMAC-SHA256 vectors are RFC 4231 cases 1 and 2 (the
/// cases whose keys and data are texts) and one case computed in python3 with hmac/hashlib.
/// The login hashes were computed in python3 from the same joined texts.
/// </summary>
public sealed class GMUtilHashTests : IDisposable
{
    private readonly TestDeployment _deployment = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _deployment.Dispose();
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d174ab98d277d9f5a5611c2c9f419d9f")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_helpers_match_rfc1321(string text, string hex)
    {
        // The four helpers share one digest but differ in form: lower-case hex from
        // GetMD5FromString and GetMd5CheckCode, sixteen raw bytes from GetBytesMD5 and EncryptPwd.
        // GetMd5CheckCode also logs its result.
        Assert.Equal(hex, GMUtil.GetMD5FromString(text));
        Assert.Equal(Convert.FromHexString(hex), GMUtil.GetBytesMD5(text));
        Assert.Equal(Convert.FromHexString(hex), GMUtil.EncryptPwd(text));
        Assert.Equal(hex, GMUtil.GetMd5CheckCode(text));
        Assert.Contains("mCheckCode:" + hex, _log.Infos);
    }

    /// <summary>
    /// "\v" is byte 0x0B, so the first key is twenty such bytes written as text.
    /// </summary>
    [Theory]
    [InlineData("Hi There", "\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v", "B0-34-4C-61-D8-DB-38-53-5C-A8-AF-CE-AF-0B-F1-2B-88-1D-C2-00-C9-83-3D-A7-26-E9-37-6C-2E-32-CF-F7")]
    [InlineData("what do ya want for nothing?", "Jefe", "5B-DC-C1-46-BF-60-75-4E-6A-04-24-26-08-95-75-C7-5A-00-3F-08-9D-27-39-83-9D-EC-58-B9-64-EC-38-43")]
    public void Hmac_sha256_matches_rfc4231(string data, string key, string dashedHex)
    {
        Assert.Equal(dashedHex, GMUtil.ComputeHmacSha256(data, key, toBase64: false));
        // The dashes are removed to get the raw digest back, which shows that toBase64 changes the
        // encoding and not the hash.
        Assert.Equal(Convert.ToBase64String(Convert.FromHexString(dashedHex.Replace("-", string.Empty, StringComparison.Ordinal))), GMUtil.ComputeHmacSha256(data, key, toBase64: true));
    }

    [Fact]
    public void Hmac_sha256_uses_utf8_of_key_and_data()
    {
        Assert.Equal("/3hGIXlYj53K6SZTVlfjfZDJD7Jf3TE2WVybaa7j9rI=", GMUtil.ComputeHmacSha256("数据 data", "密钥", toBase64: true));
        // The digest of the second vector above, here as a literal, so the Base64 form is also
        // checked without converting it in the test.
        Assert.Equal("W9zBRr9gdU5qBCQmCJV1x1oAPwidJzmDnexYuWTsOEM=", GMUtil.ComputeHmacSha256("what do ya want for nothing?", "Jefe", toBase64: true));
    }

    /// <summary>
    /// Times 100 and 103 lie in the same four-second window (both give 25 when divided by 4), while
    /// 104 opens window 26 and must change the hash.
    /// </summary>
    [Theory]
    [InlineData(100, "14c3c6a993d740112485730088449def")]
    [InlineData(103, "14c3c6a993d740112485730088449def")]
    public void Dynamic_password_changes_every_four_seconds(int time, string hex)
    {
        Assert.Equal(hex, GMUtil.GetMd5SDyLoginPasswd("pw123", time, TestDeployment.LoginSalt));
        Assert.NotEqual(hex, GMUtil.GetMd5SDyLoginPasswd("pw123", 104, TestDeployment.LoginSalt));
    }

    [Fact]
    public void Login_hashes_join_their_parts_as_documented()
    {
        Assert.Equal(TestDeployment.LoginSalt, GMUtil.mLoginSalt);
        Assert.Equal("b9630b27519ed751a6c5adec52b6e014", GMUtil.GetMd5StaticLoginPasswd("acc", "pw123", TestDeployment.LoginSalt));

        var code = GMUtil.GetCheckCode("acc", 100, "secret");
        Assert.Equal(Encoding.ASCII.GetBytes("e0e2c770a18d4839371ffccdd3c362c3"), code);
        Assert.Equal(code, GMUtil.GetCheckCode("acc", 101, "secret"));
        Assert.NotEqual(code, GMUtil.GetCheckCode("acc", 102, "secret"));
        Assert.Contains("mCheckCode:e0e2c770a18d4839371ffccdd3c362c3", _log.Infos);

        Assert.Equal(Convert.FromHexString("069a4b89ae4e24f7718e5df99e80b75d"), GMUtil.EncryptPwd("玩家"));
        Assert.Equal(Encoding.UTF8.GetBytes("玩家"), GMUtil.StringToByteArray("玩家"));
    }

    [Fact]
    public void Random_numbers_stay_in_range_and_do_not_repeat_in_a_burst()
    {
        // Repeats are allowed: 20,000 even draws from 65,534 values give about 17,000 distinct
        // ones, so the limit of 10,000 leaves a wide margin against chance failures.
        var seen = new HashSet<int>();
        for (var i = 0; i < 20_000; i++)
        {
            var n = GMUtil.GetRandomNum();
            Assert.InRange(n, 1, 65534);
            seen.Add(n);
        }

        // A fresh time-seeded generator per call would give a handful of distinct values here.
        Assert.True(seen.Count > 10_000, "distinct values: " + seen.Count);
    }

    [Fact]
    public void Time_stamp_is_whole_unix_seconds()
    {
        // Reading the clock on both sides keeps the test valid when a second ticks over during the
        // call.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var stamp = GMUtil.GetCurrentTimeStamp();
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(stamp, before, after);
    }
}
