/*
 * Tests the text format of the resource comparison list, whose records have the form
 * name|path|md5|size. Decode yields a dictionary keyed by path, and Encode writes groups of
 * records with a marker row between them. The cases fix which separators count, what is skipped
 * and what makes the whole list fail.
 */
using GameHall.Shell.Update;
using Xunit;

namespace GameHall.Shell.Tests.Update;

public sealed class ComparisonInfoCodecTests
{
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";

    [Fact]
    public void A_record_drops_the_leading_character_of_its_path()
    {
        // The path "/ui/a.bundle" becomes the key "ui/a.bundle", and the fifth field is ignored.
        var list = ComparisonInfoCodec.Decode("a.bundle|/ui/a.bundle|" + Md5A + "|2048|extra");

        var record = Assert.Single(list);
        Assert.Equal("ui/a.bundle", record.Key);
        Assert.Equal(("a.bundle", "ui/a.bundle", Md5A, 2048L, false), (record.Value.SourceName, record.Value.SourcePath, record.Value.FileMd5, record.Value.Size, record.Value.IsNeedUpdate));
        Assert.Equal("a.bundle|ui/a.bundle|" + Md5A + "|2048", record.Value.ToString());
    }

    [Theory]
    [InlineData("a|/x/a|" + Md5A + "|1$b|/b|" + Md5B + "|2")]
    [InlineData("a|/x/a|" + Md5A + "|1\r\nb|/b|" + Md5B + "|2\r\n")]
    [InlineData("\uFEFFa|/x/a|" + Md5A + "|1\r\nPhone_1234567890\r\n\r\nb|/b|" + Md5B + "|2$$")]
    public void Dollar_and_crlf_separators_decode_alike_skipping_empties_and_the_marker(string text)
    {
        // The third case also has a byte order mark, a blank row and the Phone_ marker row, none
        // of which may turn into a record.
        var list = ComparisonInfoCodec.Decode(text);

        Assert.Equal(["b", "x/a"], list.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(2L, list["b"].Size);
    }

    [Theory]
    [InlineData("a|/x/a|" + Md5A + "|1\nb|/b|" + Md5B + "|2")]
    [InlineData("a|/x/a|" + Md5A)]
    [InlineData("a|/x/a|" + Md5A + "|12kb")]
    [InlineData("a|/x/a|" + Md5A + "|1$a2|#x/a|" + Md5B + "|2")]
    [InlineData("a||" + Md5A + "|1")]
    public void Malformed_lists_fail_as_a_whole(string text)
    {
        // A bare LF does not split records, so the first case's size reads "1\nb". In the fourth
        // case "/x/a" and "#x/a" both become "x/a", because the first character is dropped
        // whatever it is, and a repeated path is an error.
        Assert.Throws<FormatException>(() => ComparisonInfoCodec.Decode(text));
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

        // Encode puts back the leading slash that Decode drops, so the paths survive the round
        // trip.
        Assert.Equal("a.bndl|/ui/a.bndl|" + Md5A + "|10\r\nPhone_1234567890\r\nvideo.mp4|/Phone_1/video.mp4|" + Md5B + "|20\r\n", text);
        Assert.Equal(["Phone_1/video.mp4", "ui/a.bndl"], ComparisonInfoCodec.Decode(text).Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("a$b", Md5A)]
    [InlineData("a|b", Md5A)]
    [InlineData("a\nb", Md5A)]
    [InlineData("a", "0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("", Md5A)]
    public void Records_the_format_cannot_carry_are_refused(string path, string md5)
    {
        var record = new ABFileMD5Data { SourceName = "n", SourcePath = path, FileMd5 = md5, Size = 1 };
        // The paths contain a separator or are empty, and the MD5 case fails for its upper-case
        // digits.
        Assert.Throws<ArgumentException>(() => ComparisonInfoCodec.Encode([record]));
    }
}
