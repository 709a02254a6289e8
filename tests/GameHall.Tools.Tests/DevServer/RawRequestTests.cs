using System.Globalization;
using System.Net.Sockets;
using System.Text;
using GameHall.DevServer.Resource;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests.DevServer;

/// <summary>
/// Requests written on a plain socket, as no HTTP client would tidy them: paths that try to leave
/// the tree, several requests in one write on one connection, request bodies, and heads that are
/// not HTTP. Every answer is checked byte for byte, and the log follows the answers.
/// </summary>
public sealed class RawRequestTests : IAsyncLifetime
{
    private const int BigSize = 100_000;
    private readonly TempFolder _temp = new();
    private readonly byte[] _big = new byte[BigSize];
    private ResourceServer _server = null!;

    public async Task InitializeAsync()
    {
        new Random(5).NextBytes(_big);
        Directory.CreateDirectory(_temp.Sub("tree/packs/.git"));
        File.WriteAllBytes(_temp.Sub("tree/packs/big.bin"), _big);
        File.WriteAllText(_temp.Sub("tree/small.txt"), "hello world");
        File.WriteAllText(_temp.Sub("tree/.hidden"), "a dot file");
        File.WriteAllText(_temp.Sub("tree/packs/.git/config"), "a dot folder");
        File.WriteAllText(_temp.Sub("secret.txt"), "outside the tree");
        _server = new ResourceServer(new ResourceServerOptions { Root = _temp.Sub("tree") });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/packs/../../secret.txt")]
    [InlineData("/..%2Fsecret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/packs/..%5C..%5Csecret.txt")]
    [InlineData("/%2F..%2Fsecret.txt")]
    [InlineData("/small.txt%00")]
    [InlineData("/.hidden")]
    [InlineData("/packs/.git/config")]
    [InlineData("/packs/")]
    [InlineData("/packs")]
    public async Task Paths_that_leave_the_tree_or_name_no_served_file_are_not_found(string target)
    {
        using var connection = await ConnectAsync();

        await connection.WriteAsync("GET " + target + " HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        var answer = await connection.ReadAnswerAsync();

        Assert.Equal((404, 0), (answer.Status, answer.Body.Length));
        Assert.Equal(0, await connection.ReadRestAsync());
    }

    [Fact]
    public async Task Requests_written_together_are_answered_in_order_on_one_connection_and_logged_after_their_answers()
    {
        using var connection = await ConnectAsync();

        await connection.WriteAsync(
            "GET /small.txt?v=7 HTTP/1.1\r\nHost: x\r\n\r\n" +
            "HEAD /packs/big.bin HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /packs/big.bin HTTP/1.1\r\nHost: x\r\nRange: bytes=70000-\r\n\r\n" +
            "POST /small.txt HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\n\r\nabcde" +
            "GET /packs/big.bin HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /missing.bin HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        var small = await connection.ReadAnswerAsync();
        var head = await connection.ReadAnswerAsync(headOnly: true);
        var tail = await connection.ReadAnswerAsync();
        var post = await connection.ReadAnswerAsync();
        var whole = await connection.ReadAnswerAsync();
        var missing = await connection.ReadAnswerAsync();

        Assert.Equal((200, "hello world", "text/plain"), (small.Status, Encoding.ASCII.GetString(small.Body), small.Headers["content-type"]));
        Assert.Equal((200, "100000", 0), (head.Status, head.Headers["content-length"], head.Body.Length));
        Assert.Equal((206, "bytes 70000-99999/100000"), (tail.Status, tail.Headers["content-range"]));
        Assert.Equal(_big.AsSpan(70000).ToArray(), tail.Body);
        Assert.Equal(404, post.Status);
        Assert.Equal(200, whole.Status);
        Assert.Equal(_big, whole.Body);
        Assert.Equal((404, "close"), (missing.Status, missing.Headers["connection"]));
        Assert.Equal(0, await connection.ReadRestAsync());

        Assert.True(SpinWait.SpinUntil(() => _server.Requests.Count == 6, TimeSpan.FromSeconds(10)));
        Assert.Equal(
            [
                new ResourceRequestRecord("GET", "/small.txt", "?v=7", null, 200, 11, false),
                new ResourceRequestRecord("HEAD", "/packs/big.bin", null, null, 200, 0, false),
                new ResourceRequestRecord("GET", "/packs/big.bin", null, "bytes=70000-", 206, 30000, false),
                new ResourceRequestRecord("POST", "/small.txt", null, null, 404, 0, false),
                new ResourceRequestRecord("GET", "/packs/big.bin", null, null, 200, BigSize, false),
                new ResourceRequestRecord("GET", "/missing.bin", null, null, 404, 0, false),
            ],
            _server.Requests);
    }

    [Theory]
    [InlineData("NONSENSE\r\n\r\n", 400)]
    [InlineData("GET /small.txt HTTP/2.0\r\n\r\n", 400)]
    [InlineData("GET small.txt HTTP/1.1\r\n\r\n", 400)]
    [InlineData("GET /small.txt HTTP/1.1\r\nno colon here\r\n\r\n", 400)]
    [InlineData("GET /small.txt HTTP/1.1\r\nContent-Length: 3\r\nContent-Length: 4\r\n\r\n", 400)]
    [InlineData("GET /small.txt HTTP/1.1\r\nX-Long: {long}\r\n\r\n", 431)]
    public async Task A_head_that_is_not_one_request_is_refused_and_the_connection_closed(string head, int status)
    {
        using var connection = await ConnectAsync();

        await connection.WriteAsync(head.Replace("{long}", new string('a', 40_000), StringComparison.Ordinal));
        var answer = await connection.ReadAnswerAsync();

        Assert.Equal(status, answer.Status);
        Assert.Equal(0, await connection.ReadRestAsync());
    }

    private async Task<RawConnection> ConnectAsync()
    {
        var client = new TcpClient();
        await client.ConnectAsync(_server.BaseAddress.Host, _server.BaseAddress.Port);
        return new RawConnection(client);
    }

    private sealed record Answer(int Status, Dictionary<string, string> Headers, byte[] Body);

    private sealed class RawConnection(TcpClient client) : IDisposable
    {
        private readonly NetworkStream _stream = client.GetStream();
        private readonly List<byte> _pending = [];

        public async Task WriteAsync(string text) => await _stream.WriteAsync(Encoding.ASCII.GetBytes(text));

        /// <summary>One answer: its head, then as many body bytes as its length says (none for HEAD).</summary>
        public async Task<Answer> ReadAnswerAsync(bool headOnly = false)
        {
            int end;
            while ((end = IndexOfHeadEnd()) < 0)
            {
                await FillAsync();
            }

            var lines = Encoding.ASCII.GetString(_pending.GetRange(0, end).ToArray()).Split("\r\n");
            _pending.RemoveRange(0, end + 4);
            var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
            var length = headOnly || !headers.TryGetValue("content-length", out var text) ? 0 : int.Parse(text, CultureInfo.InvariantCulture);
            while (_pending.Count < length)
            {
                await FillAsync();
            }

            var body = _pending.GetRange(0, length).ToArray();
            _pending.RemoveRange(0, length);
            return new Answer(int.Parse(lines[0].Split(' ')[1], CultureInfo.InvariantCulture), headers, body);
        }

        /// <summary>Bytes that follow until the server closes the connection.</summary>
        public async Task<int> ReadRestAsync()
        {
            var rest = _pending.Count;
            var buffer = new byte[4096];
            int n;
            while ((n = await _stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10))) > 0)
            {
                rest += n;
            }

            return rest;
        }

        public void Dispose() => client.Dispose();

        private int IndexOfHeadEnd()
        {
            for (var i = 0; i + 3 < _pending.Count; i++)
            {
                if (_pending[i] == '\r' && _pending[i + 1] == '\n' && _pending[i + 2] == '\r' && _pending[i + 3] == '\n')
                {
                    return i;
                }
            }

            return -1;
        }

        private async Task FillAsync()
        {
            var buffer = new byte[65536];
            var n = await _stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            if (n == 0)
            {
                throw new IOException("The server closed the connection in the middle of an answer.");
            }

            _pending.AddRange(buffer.AsSpan(0, n));
        }
    }
}
