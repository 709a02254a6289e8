/*
 * Sends the same open-ended range requests to the development server and to nginx, so both are
 * held to one set of expectations. Each case name is turned into a start offset from the sample
 * file's length, and the offset decides which of three answers is expected: 200 with the whole
 * file, 206 with the tail, or 416 without a body range. A second test checks that a query string
 * does not affect file lookup and that a missing file gives 404.
 */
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
