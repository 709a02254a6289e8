using System.Net;
using System.Net.Http.Headers;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests.DevServer;

/// <summary>Byte ranges as the resumable download uses them, against our server and against nginx on the same tree.</summary>
[Collection(ServedTreeCollection.Name)]
public sealed class RangeRequestTests
{
    private readonly ServedTreeFixture _tree;

    public RangeRequestTests(ServedTreeFixture tree)
    {
        _tree = tree;
    }

    /// <summary>
    /// Crosses two servers with six range cases, giving twelve runs. Names are used because the
    /// file length is known only after the fixture has built the tree.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var server in new[] { "dev", "nginx" })
        {
            foreach (var range in new[] { "none", "from-start", "from-middle", "last-byte", "at-end", "past-end" })
            {
                data.Add(server, range);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Range_requests_answer_the_requested_tail_or_416(string server, string rangeCase)
    {
        var full = _tree.SampleBytes;
        var length = full.Length;
        // For a 1000-byte file the offsets are 0, 500, 999, 1000 and 1100; the last valid offset
        // is length - 1, so 1000 is already out of range.
        long? from = rangeCase switch
        {
            "none" => null,
            "from-start" => 0,
            "from-middle" => length / 2,
            "last-byte" => length - 1,
            "at-end" => length,
            _ => length + 100,
        };

        using var client = new HttpClient { BaseAddress = _tree.BaseOf(server), Timeout = TimeSpan.FromSeconds(30) };
        using var request = new HttpRequestMessage(HttpMethod.Get, _tree.SamplePath);
        if (from is not null)
        {
            request.Headers.Range = new RangeHeaderValue(from, null);
        }

        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        if (from is null)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(full, body);
        }
        else if (from < length)
        {
            Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
            var range = response.Content.Headers.ContentRange!;
            // Content-Range ends are inclusive: starting at 500 of 1000 bytes must report
            // 500-999/1000.
            Assert.Equal((from, length - 1L, (long?)length), (range.From, range.To, range.Length));
            Assert.Equal(full.AsSpan((int)from.Value).ToArray(), body);
        }
        else
        {
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
            Assert.Equal((long?)length, response.Content.Headers.ContentRange?.Length);
            Assert.False(response.Content.Headers.ContentRange!.HasRange);
        }
    }

    public static TheoryData<string, string> Forms()
    {
        var data = new TheoryData<string, string>();
        foreach (var server in new[] { "dev", "nginx" })
        {
            foreach (var range in new[] { "bytes=10-19", "bytes= 3-4", "bytes=-5", "bytes=-99999999", "bytes=100-99999999", "bytes=-0", "items=0-5" })
            {
                data.Add(server, range);
            }
        }

        return data;
    }

    /// <summary>Closed ranges, ranges past the end, suffix ranges and other units, as raw header text.</summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public async Task Range_forms_answer_the_bytes_they_name(string server, string header)
    {
        var full = _tree.SampleBytes;
        long length = full.Length;
        using var client = new HttpClient { BaseAddress = _tree.BaseOf(server), Timeout = TimeSpan.FromSeconds(30) };
        using var request = new HttpRequestMessage(HttpMethod.Get, _tree.SamplePath);
        request.Headers.TryAddWithoutValidation("Range", header);

        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        (HttpStatusCode Status, long From, long To) expected = header switch
        {
            "bytes=10-19" => (HttpStatusCode.PartialContent, 10, 19),
            "bytes= 3-4" => (HttpStatusCode.PartialContent, 3, 4),
            "bytes=-5" => (HttpStatusCode.PartialContent, length - 5, length - 1),
            "bytes=-99999999" => (HttpStatusCode.PartialContent, 0, length - 1),
            "bytes=100-99999999" => (HttpStatusCode.PartialContent, 100, length - 1),
            "bytes=-0" => (HttpStatusCode.RequestedRangeNotSatisfiable, 0, -1),
            _ => (HttpStatusCode.OK, 0, length - 1),
        };
        Assert.Equal(expected.Status, response.StatusCode);
        var range = response.Content.Headers.ContentRange;
        if (expected.Status == HttpStatusCode.PartialContent)
        {
            Assert.Equal((expected.From, expected.To, (long?)length), (range!.From, range.To, range.Length));
        }

        if (expected.Status == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            Assert.Equal((long?)length, range?.Length);
        }
        else
        {
            Assert.Equal(full.AsSpan((int)expected.From, (int)(expected.To - expected.From + 1)).ToArray(), body);
        }
    }

    [Theory]
    [InlineData("dev")]
    [InlineData("nginx")]
    public async Task Version_file_with_a_cache_stamp_and_a_missing_file(string server)
    {
        using var client = new HttpClient { BaseAddress = _tree.BaseOf(server), Timeout = TimeSpan.FromSeconds(30) };
        var versionFile = "English/Phone/AssetBundle/Android/hall_dev/version_1.json";

        var stamped = await client.GetByteArrayAsync(versionFile + "?v=251223110405");
        using var missing = await client.GetAsync("English/Phone/AssetBundle/Android/hall_dev/version_9/resources.zip");

        Assert.Equal(File.ReadAllBytes(Path.Combine(_tree.Root, versionFile)), stamped);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
