/*
 * Run repeats Serve until a request ends the connection, the server stops or a socket error is
 * thrown. Serve collects a head in the input buffer, parses it, skips a body where needed, takes
 * the fault rule for the path and lets Handle pick one send method of the nested Answer. Answer
 * writes to the socket and keeps the status, byte count and keep-alive flag, which Serve then
 * reads for the log and to decide whether to go on. Bytes beyond the current request stay in the
 * buffer for the next one.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace GameHall.DevServer.Resource;

/// <summary>
/// One client connection of the resource server, on a thread of its own with a blocking socket:
/// requests one after the other (keep-alive), each answered from the tree or by its fault, and
/// logged once its answer is sent.
/// </summary>
internal sealed class ResourceConnection
{
    private const int MaxHead = 32 * 1024;
    /// <summary>
    /// Used twice: as the largest announced body that is skipped to keep the connection open, and
    /// as the most input read past while closing.
    /// </summary>
    private const long MaxIgnoredBody = 1 << 20;
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    private readonly Socket _socket;
    private readonly ResourceServer _server;
    private readonly CancellationToken _stopping;
    /// <summary>
    /// Holds at most one full head including its empty line; the same array also takes body bytes
    /// that are thrown away.
    /// </summary>
    private readonly byte[] _input = new byte[MaxHead];
    /// <summary>
    /// Number of unread bytes, which start at index 0 of _input; what lies behind them is stale.
    /// </summary>
    private int _filled;

    public ResourceConnection(Socket socket, ResourceServer server, CancellationToken stopping)
    {
        _socket = socket;
        _server = server;
        _stopping = stopping;
    }

    /// <summary>
    /// The server closes this socket from another thread when it stops, which makes a blocked
    /// receive or send here throw and so ends Run.
    /// </summary>
    public Socket Socket => _socket;

    public void Run()
    {
        try
        {
            // Small writes, such as the single bytes of SendTrickle, go out at once instead of
            // being held back to be merged.
            _socket.NoDelay = true;

            // An idle keep-alive connection is closed after a while, as web servers do.
            _socket.ReceiveTimeout = 120_000;
            while (!_stopping.IsCancellationRequested && Serve())
            {
            }

            // Reached only when the loop ends normally; after an exception the socket is just
            // disposed.
            CloseGently();
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away, or the server stops.
        }
        catch (Exception e)
        {
            // Anything else ends this connection only; the server goes on.
            _server.Failed(e);
        }
        finally
        {
            _socket.Dispose();
        }
    }

    // Input the server did not read (a refused head, a body without a length) would make the close
    // reset the connection, and the client could lose the answer: the send side closes first and
    // what still comes in is read past, for a moment.
    private void CloseGently()
    {
        _socket.Shutdown(SocketShutdown.Send);
        // The timeout holds for each receive, not the whole loop; when it passes, Receive throws a
        // SocketException, which Run catches.
        _socket.ReceiveTimeout = 1000;
        var left = MaxIgnoredBody;
        int n;
        while (left > 0 && (n = _socket.Receive(_input, 0, _input.Length, SocketFlags.None)) > 0)
        {
            left -= n;
        }
    }

    // One request and its answer; false when the connection ends after it.
    private bool Serve()
    {
        int headLength;
        // The buffer is searched before anything is received, because a pipelined request may
        // already be there in full from the previous read.
        while ((headLength = _input.AsSpan(0, _filled).IndexOf(HeadEnd)) < 0)
        {
            if (_filled == _input.Length)
            {
                SendEmpty(StatusCodes.Status431RequestHeaderFieldsTooLarge, close: true);
                return false;
            }

            var n = _socket.Receive(_input, _filled, _input.Length - _filled, SocketFlags.None);
            // Zero bytes mean the client closed its side, so a partly received head is dropped
            // without an answer or a log entry.
            if (n <= 0)
            {
                return false;
            }

            _filled += n;
        }

        var request = HttpRequestHead.TryParse(_input.AsSpan(0, headLength));
        // Removes the head and its empty line, so that a body or the next request starts at index
        // 0. The parsed request holds strings of its own and does not depend on the buffer.
        Consume(headLength + HeadEnd.Length);
        if (request is null)
        {
            SendEmpty(StatusCodes.Status400BadRequest, close: true);
            return false;
        }

        // A body is read past; one without a length ends the connection after the answer.
        var keepAlive = request.KeepAlive && !request.HasOtherBody && request.ContentLength <= MaxIgnoredBody;
        if (keepAlive)
        {
            // Must come before the next Serve, or the body bytes would be parsed as a request
            // head.
            SkipBody(request.ContentLength);
        }

        var answer = new Answer(this, keepAlive);
        var target = request.Target;
        // Splits before the caller sees the path: "/a%20b?x=1" gives the path "/a b" and the query
        // "?x=1". Fault rules are therefore matched on the decoded path without its query.
        var q = target.IndexOf('?', StringComparison.Ordinal);
        var path = Uri.UnescapeDataString(q < 0 ? target : target[..q]);
        var query = q < 0 ? null : target[q..];
        var fault = _server.Faults.Take(path);
        var range = request.Range;
        try
        {
            Handle(request, path, fault, answer);
        }
        finally
        {
            // In a finally, so a request whose client left in the middle of the body is still
            // logged with the bytes sent until then.
            _server.Completed(new ResourceRequestRecord(request.Method, path, query, range, answer.Status, answer.BodyBytes, answer.Dropped));
        }

        return answer.KeepAlive;
    }

    /// <summary>
    /// The order of the branches is the precedence of the faults. A delay is waited out first and
    /// then combines with whatever follows; the faults that need no file come before the method
    /// check, so they also hit a POST.
    /// </summary>
    private void Handle(HttpRequestHead request, string path, ResourceFault? fault, Answer answer)
    {
        if (fault?.Delay is { } delay && !WaitWhileConnected(delay))
        {
            answer.KeepAlive = false;
            return;
        }

        if (fault?.NotFound == true)
        {
            answer.SendEmpty(StatusCodes.Status404NotFound);
        }
        else if (fault?.Status is { } status)
        {
            answer.SendEmpty(status);
        }
        else if (fault?.RedirectTo is { } location)
        {
            answer.SendEmpty(StatusCodes.Status302Found, "Location: " + location + "\r\n");
        }
        else if (fault?.Endless == true)
        {
            answer.SendEndless(_stopping);
        }
        else if (request.Method is not ("GET" or "HEAD"))
        {
            answer.SendEmpty(StatusCodes.Status404NotFound);
        }
        else
        {
            using var file = ServedFile.Open(_server.Root, path);
            if (file is null)
            {
                answer.SendEmpty(StatusCodes.Status404NotFound);
            }
            else if (fault?.TrickleInterval is { } interval)
            {
                answer.SendTrickle(file, interval, _stopping);
            }
            else
            {
                // A null range asks for the whole file. That happens when the fault says so, or
                // when an If-Range value no longer matches the file, since a part of a changed
                // file would not fit what the client already has.
                var range = fault?.IgnoreRange == true || (request.IfRange is { } ifRange && !file.Matches(ifRange)) ? null : request.Range;
                answer.SendFile(file, range, request.Method == "HEAD", fault?.DropAfterBytes);
            }
        }
    }

    // Waits out a delay; false when the client left or the server stops meanwhile.
    private bool WaitWhileConnected(TimeSpan delay)
    {
        var until = DateTime.UtcNow + delay;
        while (!_stopping.IsCancellationRequested)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return true;
            }

            // Waits at most 100 ms at a time, so a stop is noticed soon: a 250 ms delay takes
            // about three slices. Poll gets at least 1 microsecond, as a remainder below that
            // would be cut to 0.
            var slice = (int)Math.Min(left.TotalMicroseconds, 100_000);
            // A socket that is readable with nothing available has been closed by the client.
            if (_socket.Poll(Math.Max(slice, 1), SelectMode.SelectRead) && _socket.Available == 0)
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>
    /// Uses up buffered bytes before receiving more. With a length of 10 and 4 bytes buffered, it
    /// takes 4, receives, say, 20, takes 6 and leaves 14 as the start of the next request.
    /// </summary>
    private void SkipBody(long length)
    {
        while (length > 0)
        {
            if (_filled == 0)
            {
                var n = _socket.Receive(_input, 0, _input.Length, SocketFlags.None);
                if (n <= 0)
                {
                    throw new IOException("The client went away in the middle of its request body.");
                }

                _filled = n;
            }

            var take = (int)Math.Min(length, _filled);
            Consume(take);
            length -= take;
        }
    }

    /// <summary>
    /// Moves the unread rest to the front; CopyTo copes with the overlap. The count must not exceed
    /// _filled, or the slice throws.
    /// </summary>
    private void Consume(int count)
    {
        _input.AsSpan(count, _filled - count).CopyTo(_input);
        _filled -= count;
    }

    /// <summary>
    /// For heads that gave no usable request; this Answer is not passed to the server's log.
    /// </summary>
    private void SendEmpty(int status, bool close) => new Answer(this, !close).SendEmpty(status);

    /// <summary>The answer to one request: what was sent, for the log.</summary>
    private sealed class Answer(ResourceConnection connection, bool keepAlive)
    {
        private readonly Socket _socket = connection._socket;

        /// <summary>
        /// Head reads this to write "Connection: close", so it has to be set before the head is
        /// built if the client is to be told; Serve reads it again afterwards.
        /// </summary>
        public bool KeepAlive { get; set; } = keepAlive;

        public int Status { get; private set; } = StatusCodes.Status200OK;

        /// <summary>
        /// File or filler bytes only, without heads and chunk framing.
        /// </summary>
        public long BodyBytes { get; private set; }

        public bool Dropped { get; private set; }

        /// <summary>
        /// Each extra header must end with its own line break, as the text goes into the head
        /// unchanged.
        /// </summary>
        public void SendEmpty(int status, string extraHeaders = "")
        {
            Status = status;
            _socket.Send(Head(status, "Content-Length: 0\r\n" + extraHeaders));
        }

        public void SendFile(ServedFile file, string? rangeHeader, bool headOnly, long? dropAfter)
        {
            var kind = ByteRange.Parse(rangeHeader, file.Length, out var range);
            var fields = new StringBuilder();
            fields.Append("Content-Type: ").Append(file.ContentType).Append("\r\nAccept-Ranges: bytes\r\nLast-Modified: ")
                .Append(file.LastModified.ToString("r", CultureInfo.InvariantCulture)).Append("\r\nETag: ").Append(file.ETag).Append("\r\n");
            if (kind == ByteRange.Kind.Unsatisfiable)
            {
                fields.Append(CultureInfo.InvariantCulture, $"Content-Range: bytes */{file.Length}\r\n");
                SendEmpty(StatusCodes.Status416RangeNotSatisfiable, fields.ToString());
                return;
            }

            Status = kind == ByteRange.Kind.Partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
            if (kind == ByteRange.Kind.Partial)
            {
                // The last position is inclusive: From 100 and Count 50 give "bytes 100-149".
                fields.Append(CultureInfo.InvariantCulture, $"Content-Range: bytes {range.From}-{range.From + range.Count - 1}/{file.Length}\r\n");
            }

            fields.Append(CultureInfo.InvariantCulture, $"Content-Length: {range.Count}\r\n");
            var head = Head(Status, fields.ToString());
            if (headOnly)
            {
                _socket.Send(head);
                return;
            }

            long sent = 0;
            try
            {
                // The limit counts from the start of the range. With 100 bytes to send, a limit of
                // 40 cuts the body after 40, while a limit of 100 or more leaves the answer
                // complete.
                if (dropAfter is { } limit && limit < range.Count)
                {
                    // The head announces the whole length; the connection ends after the first bytes.
                    _socket.Send(head);
                    FileSender.SendInBlocks(_socket, file.Handle, range.From, range.From + limit, ref sent);
                    Dropped = true;
                    KeepAlive = false;
                    _socket.Shutdown(SocketShutdown.Both);
                    return;
                }

                FileSender.Send(_socket, head, file.Handle, range.From, range.Count, ref sent);
            }
            finally
            {
                // Also runs when a send throws, so the log gets the bytes that went out before.
                BodyBytes = sent;
            }
        }

        public void SendTrickle(ServedFile file, TimeSpan interval, CancellationToken stopping)
        {
            // The whole file, with its length and whatever the range asked, one byte an interval.
            KeepAlive = false;
            _socket.Send(Head(StatusCodes.Status200OK, "Content-Type: " + file.ContentType + "\r\nContent-Length: " + file.Length.ToString(CultureInfo.InvariantCulture) + "\r\n"));
            long sent = 0;
            for (long at = 0; at < file.Length && !stopping.IsCancellationRequested; at++)
            {
                FileSender.SendInBlocks(_socket, file.Handle, at, at + 1, ref sent);
                BodyBytes = sent;
                // Returns true as soon as the server stops, which ends even a long interval early.
                if (stopping.WaitHandle.WaitOne(interval))
                {
                    return;
                }
            }
        }

        public void SendEndless(CancellationToken stopping)
        {
            KeepAlive = false;
            _socket.Send(Head(StatusCodes.Status200OK, "Content-Type: application/octet-stream\r\nTransfer-Encoding: chunked\r\n"));
            var block = new byte[64 * 1024];
            // 65536 is "10000" in hex, so the chunk takes 7 bytes of prefix, the block and 2
            // closing bytes: 9 of the 12 spare ones.
            var chunk = new byte[block.Length + 12];
            var prefix = Encoding.ASCII.GetBytes(block.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
            prefix.CopyTo(chunk, 0);
            chunk.AsSpan(prefix.Length, block.Length).Fill((byte)'x');
            "\r\n"u8.CopyTo(chunk.AsSpan(prefix.Length + block.Length));
            var length = prefix.Length + block.Length + 2;
            // No closing zero-length chunk is written, so the client sees no end; when it leaves,
            // Send throws and Run ends the connection.
            while (!stopping.IsCancellationRequested)
            {
                _socket.Send(chunk, 0, length, SocketFlags.None);
                BodyBytes += block.Length;
            }
        }

        /// <summary>
        /// Every line in the fields must already end with a line break; the empty line that closes
        /// the head is added here.
        /// </summary>
        private byte[] Head(int status, string fields)
        {
            var text = new StringBuilder(256);
            text.Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(ReasonPhrases.GetReasonPhrase(status)).Append("\r\n");
            text.Append(fields);
            if (!KeepAlive)
            {
                text.Append("Connection: close\r\n");
            }

            text.Append("\r\n");
            return Encoding.Latin1.GetBytes(text.ToString());
        }
    }
}
