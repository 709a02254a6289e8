namespace GameHall.DevServer.Resource;

/// <summary>
/// Passes the response body through, counting bytes; with a limit it writes up to the limit, flushes
/// and ends the response there, so the connection closes with the body cut short, as a network cut
/// in the middle of a download does.
/// </summary>
internal sealed class DroppingBodyStream : Stream
{
    private readonly Stream _inner;
    private readonly long? _limit;

    public DroppingBodyStream(Stream inner, long? limit)
    {
        _inner = inner;
        _limit = limit;
    }

    public long Written { get; private set; }

    public bool Dropped { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => Written;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (Dropped)
        {
            throw new OperationCanceledException("The connection was dropped on purpose.");
        }

        if (_limit is { } limit && Written + buffer.Length >= limit && buffer.Length > 0)
        {
            var part = (int)Math.Max(0, limit - Written);
            await _inner.WriteAsync(buffer[..part], cancellationToken).ConfigureAwait(false);
            await _inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            Written += part;
            Dropped = true;

            // Ending the response short of its length makes the server close the connection after
            // the bytes already written; aborting instead could discard them before they are sent.
            throw new OperationCanceledException("The connection was dropped on purpose.");
        }

        await _inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        Written += buffer.Length;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() => _inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => Dropped ? Task.CompletedTask : _inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
