using System.Net;
using System.Net.Http.Headers;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests.DevServer;

/// <summary>The development server's fault mode and request log.</summary>
[Collection(ServedTreeCollection.Name)]
public sealed class FaultTests : IDisposable
{
    private readonly ServedTreeFixture _tree;
    private readonly HttpClient _client;

    public FaultTests(ServedTreeFixture tree)
    {
        _tree = tree;
        _client = new HttpClient { BaseAddress = tree.Dev.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// HttpClient resolves SamplePath against the base address, while faults and log entries are
    /// matched on the absolute path, hence the added slash.
    /// </summary>
    private string UrlPath => "/" + _tree.SamplePath;

    /// <summary>
    /// xUnit builds a new instance per test case, so this runs after each one and keeps a lasting
    /// fault, such as the five-minute delay, from reaching the next test.
    /// </summary>
    public void Dispose()
    {
        _tree.Dev.Faults.ClearAll();
        _client.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(4096)]
    public async Task Dropped_connection_delivers_exactly_the_first_bytes_then_fails(int dropAfter)
    {
        // One use only: the first request consumes the fault, so the retry below must receive the
        // whole file.
        _tree.Dev.Faults.DropAfter(UrlPath, dropAfter, times: 1);

        var (received, failed) = await ReadUntilFailure();
        var retry = await _client.GetByteArrayAsync(_tree.SamplePath);

        Assert.True(failed, "The download ended without an error.");
        Assert.Equal(_tree.SampleBytes.AsSpan(0, dropAfter).ToArray(), received);
        Assert.Equal(_tree.SampleBytes, retry);
        // The successful retry is logged under the same path, so the Dropped filter is needed to
        // find the broken request.
        var record = _tree.Dev.Requests.Last(r => r.Path == UrlPath && r.Dropped);
        Assert.Equal(dropAfter, record.BodyBytes);
    }

    [Fact]
    public async Task Ignored_range_answers_the_whole_file_and_the_log_keeps_the_header()
    {
        _tree.Dev.Faults.IgnoreRange(UrlPath);
        using var request = new HttpRequestMessage(HttpMethod.Get, _tree.SamplePath);
        request.Headers.Range = new RangeHeaderValue(100, null);

        using var response = await _client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_tree.SampleBytes, body);
        var record = _tree.Dev.Requests.Last(r => r.Path == UrlPath);
        Assert.Equal(("bytes=100-", 200, (long)_tree.SampleBytes.Length), (record.Range, record.StatusCode, record.BodyBytes));
    }

    [Fact]
    public async Task Not_found_fault_hides_an_existing_file_until_cleared()
    {
        _tree.Dev.Faults.NotFound(UrlPath);
        using var hidden = await _client.GetAsync(_tree.SamplePath);
        _tree.Dev.Faults.Clear(UrlPath);
        using var back = await _client.GetAsync(_tree.SamplePath);

        Assert.Equal(HttpStatusCode.NotFound, hidden.StatusCode);
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }

    [Fact]
    public async Task Delayed_path_times_out_a_short_client_while_other_paths_answer()
    {
        // The delay far exceeds the 300 ms client timeout, so only the timeout can end that
        // request.
        _tree.Dev.Faults.Delay(UrlPath, TimeSpan.FromMinutes(5));
        using var impatient = new HttpClient { BaseAddress = _tree.Dev.BaseAddress, Timeout = TimeSpan.FromMilliseconds(300) };

        // Not awaited yet, so the second request is sent while this one is still pending.
        var delayed = impatient.GetAsync(_tree.SamplePath);
        var other = await _client.GetAsync("English/Phone/AssetBundle/Android/hall_dev/version_1.json");

        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        await Assert.ThrowsAsync<TaskCanceledException>(() => delayed);
    }

    [Fact]
    public async Task Fault_for_any_path_applies_the_given_number_of_times()
    {
        _tree.Dev.Faults.NotFound("*", times: 2);
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await _client.GetAsync("English/Phone/AssetBundle/Android/101/version.json");
            codes.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.OK], codes);
    }

    [Fact]
    public async Task Endless_body_has_no_length_and_runs_past_any_size_until_the_client_goes()
    {
        _tree.Dev.Faults.Endless(UrlPath, times: 1);
        long read = 0;
        using (var response = await _client.GetAsync(_tree.SamplePath, HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Null(response.Content.Headers.ContentLength);
            await using var stream = await response.Content.ReadAsStreamAsync();
            var chunk = new byte[64 * 1024];
            while (read < 4 * _tree.SampleBytes.Length + (1 << 20))
            {
                var n = await stream.ReadAsync(chunk);
                Assert.True(n > 0, "the endless body ended");
                read += n;
            }
        }

        Assert.True(read > _tree.SampleBytes.Length);
        Assert.True(SpinWait.SpinUntil(() => _tree.Dev.Requests.Any(r => r.Path == UrlPath && r.BodyBytes >= read), TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Trickling_body_announces_the_file_length_and_delivers_one_byte_at_a_time()
    {
        _tree.Dev.Faults.Trickle(UrlPath, TimeSpan.FromMilliseconds(50), times: 1);
        using var response = await _client.GetAsync(_tree.SamplePath, HttpCompletionOption.ResponseHeadersRead);
        await using var stream = await response.Content.ReadAsStreamAsync();
        var first = new byte[3];
        for (var i = 0; i < first.Length; i++)
        {
            Assert.Equal(1, await stream.ReadAsync(first.AsMemory(i)));
        }

        Assert.Equal(_tree.SampleBytes.Length, response.Content.Headers.ContentLength);
        Assert.Equal(_tree.SampleBytes.AsSpan(0, 3).ToArray(), first);
    }

    [Fact]
    public async Task Redirect_answers_302_with_the_given_location()
    {
        _tree.Dev.Faults.Redirect(UrlPath, "http://elsewhere.example/x", times: 1);
        using var plain = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _tree.Dev.BaseAddress };

        using var response = await plain.GetAsync(_tree.SamplePath);

        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        Assert.Equal(new Uri("http://elsewhere.example/x"), response.Headers.Location);
    }

    private async Task<(byte[] Received, bool Failed)> ReadUntilFailure()
    {
        using var buffer = new MemoryStream();
        try
        {
            // Returning at the headers lets the loop keep what arrived before the break; a
            // buffered GetAsync would throw and lose those bytes.
            using var response = await _client.GetAsync(_tree.SamplePath, HttpCompletionOption.ResponseHeadersRead);
            await using var stream = await response.Content.ReadAsStreamAsync();
            var chunk = new byte[512];
            int n;
            while ((n = await stream.ReadAsync(chunk)) > 0)
            {
                buffer.Write(chunk, 0, n);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            return (buffer.ToArray(), true);
        }

        return (buffer.ToArray(), false);
    }
}
