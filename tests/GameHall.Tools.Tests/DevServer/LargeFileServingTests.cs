using System.Net;
using System.Net.Http.Headers;
using GameHall.DevServer.Resource;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests.DevServer;

/// <summary>
/// A file of several output blocks served straight from the file: whole, from a byte in the middle
/// of a block, and the last bytes, each logged with the bytes it sent; paths out of the tree stay out.
/// </summary>
public sealed class LargeFileServingTests : IAsyncLifetime
{
    private const int Size = (5 << 19) + 17;
    private readonly TempFolder _temp = new();
    private readonly byte[] _bytes = new byte[Size];
    private ResourceServer _server = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        new Random(9).NextBytes(_bytes);
        Directory.CreateDirectory(_temp.Sub("tree/packs"));
        File.WriteAllBytes(_temp.Sub("tree/packs/big.zip"), _bytes);
        File.WriteAllText(_temp.Sub("secret.txt"), "outside the tree");
        File.WriteAllText(_temp.Sub("tree/.hidden"), "a dot file");
        _server = new ResourceServer(new ResourceServerOptions { Root = _temp.Sub("tree") });
        await _server.StartAsync();
        _client = new HttpClient { BaseAddress = _server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0L)]
    [InlineData((1L << 20) + 12345)]
    [InlineData(Size - 3L)]
    public async Task Whole_file_or_tail_arrives_byte_for_byte_and_is_logged(long? from)
    {
        var logged = new TaskCompletionSource<ResourceRequestRecord>(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.RequestCompleted += r => logged.TrySetResult(r);
        using var request = new HttpRequestMessage(HttpMethod.Get, "packs/big.zip");
        if (from is not null)
        {
            request.Headers.Range = new RangeHeaderValue(from, null);
        }

        using var response = await _client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        var start = (int)(from ?? 0);
        Assert.Equal(from is null ? HttpStatusCode.OK : HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(_bytes.AsSpan(start).ToArray(), body);
        // The log line follows the response: wait for it, not for time.
        var record = await logged.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal((200 + (from is null ? 0 : 6), (long)(Size - start), false), (record.StatusCode, record.BodyBytes, record.Dropped));
    }

    [Theory]
    [InlineData("%2E%2E/secret.txt")]
    [InlineData("packs/%2E%2E/%2E%2E/secret.txt")]
    [InlineData(".hidden")]
    public async Task Paths_out_of_the_tree_are_not_found(string path)
    {
        using var response = await _client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("outside", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
