using GameHall.DevServer.Resource;

namespace GameHall.Tools.Tests.DevServer;

/// <summary>"Range" header text against a file of 1,000 bytes: the range it names, the whole file, or unsatisfiable.</summary>
public sealed class ByteRangeTests
{
    [Theory]
    [InlineData(null, "whole", 0, 1000)]
    [InlineData("bytes=0-", "partial", 0, 1000)]
    [InlineData("bytes=0-0", "partial", 0, 1)]
    [InlineData("bytes=999-", "partial", 999, 1)]
    [InlineData("bytes=500-2000", "partial", 500, 500)]
    [InlineData("BYTES=1-2", "partial", 1, 2)]
    [InlineData("bytes=-1", "partial", 999, 1)]
    [InlineData("bytes=-1000", "partial", 0, 1000)]
    [InlineData("bytes=-5000", "partial", 0, 1000)]
    [InlineData("bytes=1000-", "unsatisfiable", 0, 1000)]
    [InlineData("bytes=1000-1001", "unsatisfiable", 0, 1000)]
    [InlineData("bytes=-0", "unsatisfiable", 0, 1000)]
    [InlineData("bytes=5-2", "whole", 0, 1000)]
    [InlineData("bytes=abc", "whole", 0, 1000)]
    [InlineData("bytes=1-x", "whole", 0, 1000)]
    [InlineData("bytes=-", "whole", 0, 1000)]
    [InlineData("bytes=+1-2", "whole", 0, 1000)]
    [InlineData("bytes=0-0,5-6", "whole", 0, 1000)]
    [InlineData("bytes=99999999999999999999-", "whole", 0, 1000)]
    [InlineData("items=0-5", "whole", 0, 1000)]
    public void Header_names_a_range_the_whole_file_or_none(string? header, string kind, long from, long count)
    {
        var result = ByteRange.Parse(header, 1000, out var range);

        Assert.Equal((kind, from, count), (result.ToString().ToLowerInvariant(), range.From, range.Count));
    }

    [Fact]
    public void An_empty_file_satisfies_no_range()
    {
        Assert.Equal(ByteRange.Kind.Unsatisfiable, ByteRange.Parse("bytes=0-", 0, out _));
        Assert.Equal(ByteRange.Kind.Unsatisfiable, ByteRange.Parse("bytes=-3", 0, out _));
        Assert.Equal((ByteRange.Kind.Whole, 0L), (ByteRange.Parse(null, 0, out var whole), whole.Count));
    }
}
