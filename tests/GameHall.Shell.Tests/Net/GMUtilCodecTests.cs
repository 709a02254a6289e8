using System.Text;
using GameHall.Shell.Common;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

public sealed class GMUtilCodecTests : IDisposable
{
    private readonly TestDeployment _deployment = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _deployment.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(111)]
    [InlineData(112)]
    [InlineData(113)]
    [InlineData(8064 + 37)]
    [InlineData(100_003)]
    public void PackBytes_is_a_repeating_xor_and_undoes_itself(int length)
    {
        // Seeding with the length makes a failing case repeatable. The clone keeps the plain
        // bytes, because PackBytes rewrites the array it is given and returns that same array.
        var original = new byte[length];
        new Random(length).NextBytes(original);
        var data = (byte[])original.Clone();

        Assert.Same(data, GMUtil.PackBytes(data));
        var key = TestDeployment.EncryptedStr;
        for (var i = 0; i < length; i++)
        {
            Assert.Equal((byte)(original[i] ^ (byte)key[i % key.Length]), data[i]);
        }

        GMUtil.PackBytes(data);
        Assert.Equal(original, data);
    }

    [Fact]
    public void PackBytes_uses_the_low_byte_of_every_key_character_as_stored()
    {
        // U+0142 is cut to its low byte 0x42, so the key acts as 41 42 7A. Index 3 wraps to 41 and
        // index 4 to 42, which turns 0xFF into 0xBD.
        _deployment.Settings.EncryptedStr = "A\u0142z";
        var data = new byte[] { 0, 0, 0, 0, 0xFF };
        GMUtil.PackBytes(data);
        Assert.Equal(new byte[] { 0x41, 0x42, 0x7A, 0x41, 0xFF ^ 0x42 }, data);
    }

    [Fact]
    public void PackBytes_without_a_key_leaves_the_data_and_says_so()
    {
        _deployment.Settings.EncryptedStr = string.Empty;
        var data = new byte[] { 1, 2, 3 };
        GMUtil.PackBytes(data);
        Assert.Equal(new byte[] { 1, 2, 3 }, data);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void UnPackFile_unscrambles_a_file_and_reports_read_errors()
    {
        var dir = Directory.CreateTempSubdirectory("gh-pack-");
        try
        {
            var path = Path.Combine(dir.FullName, "b.bndl");
            var content = Encoding.UTF8.GetBytes("bundle content, a bit longer than the key text itself ... ... ... ... ... ... ... ...!");
            File.WriteAllBytes(path, GMUtil.PackBytes((byte[])content.Clone()));
            Assert.Equal(content, GMUtil.UnPackFile(path));

            var missing = Path.Combine(dir.FullName, "missing.bndl");
            Assert.Empty(GMUtil.UnPackFile(missing));
            // A failed read gives an empty array instead of an exception, so the log line naming
            // the path is what tells it from an empty file.
            Assert.Contains(_log.Errors, l => l.StartsWith("读取资源" + missing + "出错 ex:", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// "é" is C3 A9 in UTF-8, hence sixteen bits from one character.
    /// </summary>
    [Theory]
    [InlineData("A", "01000001")]
    [InlineData("", "")]
    [InlineData("é", "1100001110101001")]
    public void StringToBinary_writes_utf8_bits_most_significant_first(string text, string bits)
    {
        Assert.Equal(bits, GMUtil.StringToBinary(text));
        Assert.Equal(text, GMUtil.BinaryToString(bits));
    }

    /// <summary>
    /// Reading starts at the first binary digit and stops at the next other character. Nineteen
    /// digits give two groups of eight and drop the last three; fewer than eight give an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("xx0100000101000010yy", "AB")]
    [InlineData("0100000101000010101", "AB")]
    [InlineData("--01000001--01000010", "A")]
    [InlineData("0101", "")]
    [InlineData("no digits", "")]
    public void BinaryToString_reads_the_first_run_of_whole_groups(string bits, string text) =>
        Assert.Equal(text, GMUtil.BinaryToString(bits));

    [Fact]
    public void Packed_development_contract_code_unpacks_to_text()
    {
        var bits = GMUtil.StringToBinary("GHDEV-7F3A-21");
        Assert.Equal(104, bits.Length);
        Assert.Equal("GHDEV-7F3A-21", GMUtil.BinaryToString(bits));
    }

    /// <summary>
    /// A start beyond the end moves to the last character (10 becomes 4, giving "o"). A negative
    /// start becomes 0 without shortening the length, so -2 with 2 gives "he".
    /// </summary>
    [Theory]
    [InlineData("hello", 10, 3, "o")]
    [InlineData("hello", 1, 3, "ell")]
    [InlineData("hello", 3, 10, "lo")]
    [InlineData("hello", 0, 0, "")]
    [InlineData("hello", -2, 2, "he")]
    [InlineData("hello", 1, -1, "")]
    [InlineData("", 0, 3, "")]
    [InlineData(null, 0, 3, "")]
    public void SubStringByStarIndexAndCount_clamps_to_the_text(string? text, int start, int length, string expected) =>
        Assert.Equal(expected, GMUtil.SubStringByStarIndexAndCount(text!, start, length));
}
