/*
 * Accepts connections in a background loop and answers a single request on each of them from files
 * under Root. Each accepted client gets its own task: Serve reads the head, records the request,
 * checks the 503 and 404 switches and hands the rest to ServeFile, which picks the range and the
 * point where the body is cut. The switches are shared with running tasks, so a change made by a
 * test affects requests that have not yet reached that check. Dispose ends the accept loop but
 * does not wait for transfers already under way.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameHall.Update.Tests.Support;

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 with an ephemeral port, serving a folder with byte
/// ranges and with faults a test can switch on: drop the connection after N body bytes, ignore
/// the range, answer 404 or refuse. Every request is recorded with its "Range" header.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accept;

    public LoopbackServer(string root)
    {
        Root = root;
        // Start has to run before the port is read: the listener asks for port 0, and the system
        // picks the real number only when the socket is bound.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = Task.Run(AcceptLoop);
    }

    public string Root { get; }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>
    /// Filled before the fault checks, so requests answered 503 or 404 are recorded too. Path keeps
    /// its percent escapes and has no query; Range is null when the header was absent.
    /// </summary>
    public ConcurrentQueue<(string Path, string? Range)> Requests { get; } = new();

    /// <summary>Paths (without query) answered 404 although the file may exist.</summary>
    public ConcurrentDictionary<string, bool> NotFound { get; } = new(StringComparer.Ordinal);

    /// <summary>When true every request is answered 503.</summary>
    public volatile bool RefuseAll;

    /// <summary>
    /// Makes Serve pass a null range on, so the client gets 200 and the whole file from byte 0 even
    /// when it asked to resume. The request record still holds the range that was sent.
    /// </summary>
    public volatile bool IgnoreRange;

    /// <summary>Per path, how many body bytes to send before dropping the connection (consumed once).</summary>
    public ConcurrentDictionary<string, Queue<long>> DropAfter { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, every response of a file of at least this size drops after a random count of bytes.</summary>
    public Random? RandomDrops { get; set; }

    /// <summary>
    /// Budget for random drops, a field because Interlocked needs a reference to it. It runs below
    /// zero once spent: starting at 2, the decrements give 1, 0, -1, so two transfers drop and the
    /// third is complete.
    /// </summary>
    public int RandomDropsLeft;

    /// <summary>
    /// Counts only bodies that were really cut short; a drop limit at or above the body size does
    /// not add to it.
    /// </summary>
    public int DropsDone;

    /// <summary>Bytes a drop sends at most; drops pick a number below it.</summary>
    public int RandomDropMax { get; set; } = 64 * 1024;

    public IEnumerable<string> RequestedPaths => Requests.Select(r => r.Path);

    public void Dispose()
    {
        // Cancelling ends a pending accept, so the wait below normally returns long before its
        // five seconds are up.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accept.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // A cancelled token, a stopped listener or another accept error ends the loop for
                // good.
                return;
            }

            // Not awaited, so a slow transfer does not hold up the next client and parallel
            // downloads are really served in parallel.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                var (path, range) = await ReadRequest(stream);
                if (path is null)
                {
                    return;
                }

                Requests.Enqueue((path, range));
                if (RefuseAll)
                {
                    await WriteHead(stream, "503 Service Unavailable", 0, null);
                    return;
                }

                // The leading slash must go, because Path.Combine drops Root when its second
                // argument is rooted. Only the file name is unescaped; NotFound and DropAfter are
                // looked up with the path as it was requested.
                var file = Path.Combine(Root, Uri.UnescapeDataString(path.TrimStart('/')));
                if (NotFound.ContainsKey(path) || !File.Exists(file))
                {
                    await WriteHead(stream, "404 Not Found", 0, null);
                    return;
                }

                await ServeFile(stream, path, file, IgnoreRange ? null : range);
            }
            catch (IOException)
            {
            }
            catch (SocketException)
            {
            }
        }
    }

    private async Task ServeFile(NetworkStream stream, string path, string file, string? range)
    {
        await using var input = File.OpenRead(file);
        var length = input.Length;
        long from = 0;
        var status = "200 OK";
        string? contentRange = null;
        // Only the open form "bytes=N-" is honoured. Something like "bytes=0-499" falls through
        // and gets 200 with the full file.
        if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            from = long.Parse(range["bytes=".Length..^1], CultureInfo.InvariantCulture);
            if (from >= length && !(from == 0 && length == 0))
            {
                await WriteHead(stream, "416 Range Not Satisfiable", 0, "bytes */" + length);
                return;
            }

            status = "206 Partial Content";
            // The last position is inclusive: offset 10000 of 25000 bytes gives "bytes
            // 10000-24999/25000" and a count of 15000.
            contentRange = "bytes " + from + "-" + (length - 1) + "/" + length;
        }

        var count = length - from;
        // The head announces the full count before a drop is chosen, so a client can tell a cut
        // transfer by the missing bytes.
        await WriteHead(stream, status, count, contentRange);
        long limit = count;
        // A path with an entry here is left out of random drops, even after its queue has run
        // empty.
        if (DropAfter.TryGetValue(path, out var drops))
        {
            // Queue is not thread-safe, and two requests for the same path may arrive together.
            lock (drops)
            {
                if (drops.Count > 0)
                {
                    limit = Math.Min(limit, drops.Dequeue());
                }
            }
        }
        else if (RandomDrops is { } random && count > RandomDropMax && Interlocked.Decrement(ref RandomDropsLeft) >= 0)
        {
            lock (random)
            {
                // The upper bound is exclusive and count is larger than RandomDropMax here, so the
                // limit is below count and the drop does happen.
                limit = random.Next(1, RandomDropMax);
            }
        }

        input.Seek(from, SeekOrigin.Begin);
        var buffer = new byte[64 * 1024];
        long sent = 0;
        while (sent < limit)
        {
            // Capping the read at what is left makes a drop exact: a limit of 70000 is sent as at
            // most 65536 bytes and then the rest, never more.
            var read = await input.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - sent)));
            if (read == 0)
            {
                break;
            }

            await stream.WriteAsync(buffer.AsMemory(0, read));
            sent += read;
        }

        if (limit < count)
        {
            Interlocked.Increment(ref DropsDone);
            await stream.FlushAsync();

            // A reset, not a clean close, so the client sees a broken transfer at once.
            stream.Socket.LingerState = new LingerOption(true, 0);
        }
    }

    private static async Task WriteHead(NetworkStream stream, string status, long length, string? contentRange)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append("\r\n");
        head.Append("Content-Length: ").Append(length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        head.Append("Content-Type: application/octet-stream\r\n");
        if (contentRange is not null)
        {
            head.Append("Content-Range: ").Append(contentRange).Append("\r\n");
        }

        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
    }

    /// <summary>
    /// Reads one byte at a time to stop right after the blank line that ends the head. Returns
    /// nulls when the client closes before that; at 16384 bytes it stops and parses what it has.
    /// </summary>
    private static async Task<(string? Path, string? Range)> ReadRequest(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 16384)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return (null, null);
            }

            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n");
        // "GET /a/b.zip?x=1 HTTP/1.1" gives the target "/a/b.zip?x=1" and, once the query is cut,
        // the path "/a/b.zip".
        var target = lines[0].Split(' ')[1];
        var query = target.IndexOf('?');
        var path = query < 0 ? target : target[..query];
        string? range = null;
        foreach (var line in lines.Skip(1))
        {
            if (line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))
            {
                range = line["Range:".Length..].Trim();
            }
        }

        return (path, range);
    }
}
