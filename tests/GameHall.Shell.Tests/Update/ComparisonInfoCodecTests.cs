/*
 * Checks the text form of comparison lists: records of name, path, digest and size joined by "|",
 * which Decode turns into a dictionary keyed by path and Encode writes back out. Most tests hand
 * literal text to Decode and look either at the entries or at the FormatException that rejects the
 * list as a whole. The closing tests start from ABFileMD5Data records and go through Encode. The
 * one piece of shared state is the static record cap in UpdateLimits, which has to be reset after
 * use.
 */
using GameHall.Shell.Update;
using Xunit;

namespace GameHall.Shell.Tests.Update;

public sealed class ComparisonInfoCodecTests
{
    /// <summary>
    /// Digests are 32 lower-case hex digits; Encode refuses the same digits in upper case.
    /// </summary>
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";

    [Fact]
    public void A_record_drops_the_leading_character_of_its_path()
    {
        // A fifth field is tolerated and ignored.
        var list = ComparisonInfoCodec.Decode("a.bundle|/ui/a.bundle|" + Md5A + "|2048|extra");

        var record = Assert.Single(list);
        Assert.Equal("ui/a.bundle", record.Key);
        Assert.Equal(("a.bundle", "ui/a.bundle", Md5A, 2048L, false), (record.Value.SourceName, record.Value.SourcePath, record.Value.FileMd5, record.Value.Size, record.Value.IsNeedUpdate));
        // ToString writes the path as stored, without the slash, so it differs from the line
        // Encode produces for the same record.
        Assert.Equal("a.bundle|ui/a.bundle|" + Md5A + "|2048", record.Value.ToString());
    }

    /// <summary>
    /// All three texts hold the same two records. The last adds a byte order mark, the marker line,
    /// a blank line and a doubled "$", none of which may yield a record.
    /// </summary>
    [Theory]
    [InlineData("a|/x/a|" + Md5A + "|1$b|/b|" + Md5B + "|2")]
    [InlineData("a|/x/a|" + Md5A + "|1\r\nb|/b|" + Md5B + "|2\r\n")]
    [InlineData("\uFEFFa|/x/a|" + Md5A + "|1\r\nPhone_1234567890\r\n\r\nb|/b|" + Md5B + "|2$$")]
    public void Dollar_and_crlf_separators_decode_alike_skipping_empties_and_the_marker(string text)
    {
        var list = ComparisonInfoCodec.Decode(text);

        Assert.Equal(["b", "x/a"], list.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(2L, list["b"].Size);
    }

    /// <summary>
    /// In order: a bare LF separates nothing, so the size field reads "1\nb"; the size is missing;
    /// the size has a unit; "/x/a" and "#x/a" both become the key "x/a", a duplicate; the path
    /// field is empty.
    /// </summary>
    [Theory]
    [InlineData("a|/x/a|" + Md5A + "|1\nb|/b|" + Md5B + "|2")]
    [InlineData("a|/x/a|" + Md5A)]
    [InlineData("a|/x/a|" + Md5A + "|12kb")]
    [InlineData("a|/x/a|" + Md5A + "|1$a2|#x/a|" + Md5B + "|2")]
    [InlineData("a||" + Md5A + "|1")]
    public void Malformed_lists_fail_as_a_whole(string text)
    {
        Assert.Throws<FormatException>(() => ComparisonInfoCodec.Decode(text));
    }

    /// <summary>
    /// The path is judged after its first character is dropped: "//etc/outside.txt" leaves the
    /// rooted "/etc/outside.txt", and "/" leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("/../../../../outside.txt", "\"..\" segment")]
    [InlineData("/ui/../../outside.txt", "\"..\" segment")]
    [InlineData("//etc/outside.txt", "rooted path")]
    [InlineData("/ui\\..\\outside.txt", "backslash, drive or NUL")]
    [InlineData("/C:/outside.txt", "backslash, drive or NUL")]
    [InlineData("/ui/a\0.txt", "backslash, drive or NUL")]
    [InlineData("/ui//a.txt", "empty segment")]
    [InlineData("/ui/", "empty segment")]
    [InlineData("/./a.txt", "\".\" segment")]
    [InlineData("/", "empty path")]
    public void Paths_that_could_leave_the_game_folder_fail_the_whole_list(string field, string reason)
    {
        // The good record comes first, so returning what was decoded before the fault would not
        // pass.
        var text = "ok|/ui/ok.txt|" + Md5A + "|1\r\nevil|" + field + "|" + Md5B + "|2\r\n";

        var error = Assert.Throws<FormatException>(() => ComparisonInfoCodec.Decode(text));
        Assert.Contains("unsafe path: " + reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_negative_size_fails_the_list()
    {
        Assert.Throws<FormatException>(() => ComparisonInfoCodec.Decode("a|/a|" + Md5A + "|-5"));
    }

    [Fact]
    public void More_records_than_the_cap_fail_the_list_and_the_cap_itself_passes()
    {
        // The paths f0 to f3 differ, so only the count can fail the list, not a duplicate key.
        var text = string.Concat(Enumerable.Range(0, 4).Select(i => "f|/f" + i + "|" + Md5A + "|1\r\n"));
        try
        {
            UpdateLimits.MaxComparisonInfoRecords = 4;
            Assert.Equal(4, ComparisonInfoCodec.Decode(text).Count);
            UpdateLimits.MaxComparisonInfoRecords = 3;
            Assert.Contains("more than 3 records", Assert.Throws<FormatException>(() => ComparisonInfoCodec.Decode(text)).Message, StringComparison.Ordinal);
        }
        finally
        {
            // The cap is static; left at 3 it would carry over into whatever test runs next.
            UpdateLimits.Reset();
        }
    }

    [Fact]
    public void Empty_text_is_an_empty_list()
    {
        Assert.Empty(ComparisonInfoCodec.Decode(string.Empty));
    }

    [Fact]
    public void Encoded_groups_are_crlf_records_with_the_separator_between_them()
    {
        var resources = new[] { new ABFileMD5Data { SourceName = "a.bndl", SourcePath = "ui/a.bndl", FileMd5 = Md5A, Size = 10 } };
        var phone = new[] { new ABFileMD5Data { SourceName = "video.mp4", SourcePath = "Phone_1/video.mp4", FileMd5 = Md5B, Size = 20 } };

        var text = ComparisonInfoCodec.Encode(resources, phone);

        // Encode puts back the leading slash that Decode drops, and the line between the groups is
        // the marker Decode skips.
        Assert.Equal("a.bndl|/ui/a.bndl|" + Md5A + "|10\r\nPhone_1234567890\r\nvideo.mp4|/Phone_1/video.mp4|" + Md5B + "|20\r\n", text);
        Assert.Equal(["Phone_1/video.mp4", "ui/a.bndl"], ComparisonInfoCodec.Decode(text).Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A path may not hold "$", "|" or a line feed, nor be empty. The line feed is refused even
    /// though Decode does not split on it alone.
    /// </summary>
    [Theory]
    [InlineData("a$b", Md5A)]
    [InlineData("a|b", Md5A)]
    [InlineData("a\nb", Md5A)]
    [InlineData("a", "0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("", Md5A)]
    public void Records_the_format_cannot_carry_are_refused(string path, string md5)
    {
        var record = new ABFileMD5Data { SourceName = "n", SourcePath = path, FileMd5 = md5, Size = 1 };
        Assert.Throws<ArgumentException>(() => ComparisonInfoCodec.Encode([record]));
    }
}
