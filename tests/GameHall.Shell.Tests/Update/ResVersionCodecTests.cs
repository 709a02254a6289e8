/*
 * Tests the JSON version file and the short version stamp. Decode starts from default values,
 * overwrites those whose keys are present and returns the debug flag separately; Encode and
 * EncodeStamp write bytes that Decode must read back. Malformed input has to end in a
 * FormatException.
 */
using System.Text;
using GameHall.Shell.Update;
using Xunit;

namespace GameHall.Shell.Tests.Update;

public sealed class ResVersionCodecTests
{
    [Fact]
    public void Missing_keys_keep_the_defaults()
    {
        var info = ResVersionCodec.Decode("{}", out var isDebug);

        // Null means that the file has no IsDebug key, which differs from a stored 0.
        Assert.Null(isDebug);
        Assert.Equal((0, 0, "", 0L, 0, "", 0L), (info.HallVersion, info.ResVersion, info.ResMd5, info.ResSize, info.PhoneVersion, info.PhoneMd5, info.PhoneSize));
        Assert.True(info.IsForceUpdate);
        Assert.Equal((0, "update", "url"), (info.InstallPackVersion, info.UpdateTip, info.InstallPackageUrl));
    }

    [Theory]
    [InlineData("{\"HallVersion\": 12}", 12)]
    [InlineData("{\"HallVersion\": \"12\"}", 12)]
    [InlineData("\uFEFF{\"HallVersion\":12,\"Other\":true}", 12)]
    [InlineData("{\"HallVersion\": \"-3\"}", -3)]
    public void Numbers_may_be_json_numbers_or_digit_texts(string json, int expected)
    {
        // The cases also show that a leading byte order mark and unknown keys are ignored.
        Assert.Equal(expected, ResVersionCodec.Decode(json, out _).HallVersion);
    }

    [Theory]
    [InlineData("{\"IsForceUpdate\": true}")]
    [InlineData("{\"HallVersion\": null}")]
    [InlineData("{\"HallVersion\": \"12a\"}")]
    [InlineData("{\"HallVersion\": 12.5}")]
    [InlineData("{\"ResSize\": \"\"}")]
    [InlineData("{\"ResMd5\": {}}")]
    [InlineData("[1]")]
    [InlineData("{\"HallVersion\": 1")]
    public void Malformed_files_do_not_decode(string json)
    {
        // A null value is an error, unlike a missing key. IsForceUpdate does not take a JSON true,
        // and an empty text is not read as zero.
        Assert.Throws<FormatException>(() => ResVersionCodec.Decode(json, out _));
    }

    [Theory]
    [InlineData("{\"IsDebug\": 0}", 0)]
    [InlineData("{\"IsDebug\": \"1\"}", 1)]
    public void IsDebug_is_reported_only_when_present(string json, int expected)
    {
        ResVersionCodec.Decode(json, out var isDebug);
        Assert.Equal(expected, isDebug);
    }

    [Fact]
    public void Encoded_file_decodes_to_the_same_record()
    {
        // Every value differs from its default, so a field lost on the way would show. The ResSize
        // is above the int limit of 2,147,483,647 and needs a long.
        var info = new ResVersionInfo
        {
            HallVersion = 4,
            ResVersion = 7,
            ResMd5 = "0123456789abcdef0123456789abcdef",
            ResSize = 5_000_000_000,
            PhoneVersion = 3,
            PhoneMd5 = "fedcba9876543210fedcba9876543210",
            PhoneSize = 42,
            IsForceUpdate = false,
            InstallPackVersion = 9,
            UpdateTip = "新版本",
            InstallPackageUrl = "http://x/app.apk",
        };

        var back = ResVersionCodec.Decode(Encoding.UTF8.GetString(ResVersionCodec.Encode(info, isDebug: 1)), out var isDebug);

        Assert.Equal(1, isDebug);
        // Compares member by member, so it does not depend on the type having its own equality.
        Assert.Equivalent(info, back, strict: true);
    }

    [Fact]
    public void Stamp_is_a_bom_then_the_two_versions()
    {
        var bytes = ResVersionCodec.EncodeStamp(7, 3);

        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes("{\"ResVersion\":7,\"PhoneVersion\":3}")], bytes);
        // GetString keeps the byte order mark as a character, so Decode has to skip it.
        // HallVersion is not in the stamp and stays 0.
        var read = ResVersionCodec.Decode(Encoding.UTF8.GetString(bytes), out _);
        Assert.Equal((7, 3, 0), (read.ResVersion, read.PhoneVersion, read.HallVersion));
    }
}
