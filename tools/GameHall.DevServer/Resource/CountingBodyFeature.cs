using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace GameHall.DevServer.Resource;

/// <summary>
/// The response body of one request, counted for the request log. A file (the static files) is read
/// straight into the server's output buffers, one block a flush, and never through a stream copy;
/// with a drop-after fault it goes through the <see cref="DroppingBodyStream"/> that cuts it short.
/// </summary>
internal sealed class CountingBodyFeature : IHttpResponseBodyFeature
{
    public const int Block = 1024 * 1024;
    private readonly IHttpResponseBodyFeature _inner;
    private readonly DroppingBodyStream _stream;
    private readonly bool _dropping;
    private PipeWriter? _writer;
    private long _sentFromFiles;

    public CountingBodyFeature(IHttpResponseBodyFeature inner, long? dropAfterBytes)
    {
        _inner = inner;
        _dropping = dropAfterBytes is not null;
        _stream = new DroppingBodyStream(inner.Stream, dropAfterBytes);
    }

    public long Written => _stream.Written + _sentFromFiles;

    public bool Dropped => _stream.Dropped;

    public Stream Stream => _stream;

    public PipeWriter Writer => _writer ??= PipeWriter.Create(_stream, new StreamPipeWriterOptions(leaveOpen: true));

    public void DisableBuffering() => _inner.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => _inner.StartAsync(cancellationToken);

    public async Task CompleteAsync()
    {
        if (_writer is not null)
        {
            await _writer.CompleteAsync().ConfigureAwait(false);
        }

        await _inner.CompleteAsync().ConfigureAwait(false);
    }

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        if (_dropping)
        {
            await SendFileFallback.SendFileAsync(_stream, path, offset, count, cancellationToken).ConfigureAwait(false);
            return;
        }

        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var left = count ?? RandomAccess.GetLength(file) - offset;
        var writer = _inner.Writer;
        while (left > 0)
        {
            var memory = writer.GetMemory((int)Math.Min(left, Block));
            var want = (int)Math.Min(left, memory.Length);

            // A read from the page cache: cheaper in place than handed to a pool thread and back.
            var read = RandomAccess.Read(file, memory.Span[..want], offset);
            if (read == 0)
            {
                throw new IOException("The file \"" + path + "\" ended " + left + " bytes early.");
            }

            writer.Advance(read);
            offset += read;
            left -= read;
            _sentFromFiles += read;
            var flushed = await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (flushed.IsCanceled || flushed.IsCompleted)
            {
                throw new OperationCanceledException("The client went away.");
            }
        }
    }

}
