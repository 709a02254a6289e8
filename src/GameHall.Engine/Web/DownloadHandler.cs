using System.Text;

namespace GameHall.Engine.Web;

/// <summary>
/// Receives a response body as it arrives. The web layer calls the three hooks on the transfer's
/// worker thread, one call at a time and in order: the status code and headers, the content length
/// (when the response announces one), each chunk (return false to abort the transfer), and the end
/// of a complete body. The request's completion is seen on the main thread only after the last
/// hook returned.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Chunk size when the handler brings no buffer of its own.</summary>
    public const int DefaultBufferSize = 16 * 1024;

    protected DownloadHandler(byte[]? receiveBuffer = null)
    {
        if (receiveBuffer is { Length: 0 })
        {
            throw new ArgumentException("A receive buffer needs room for at least one byte.", nameof(receiveBuffer));
        }

        ReceiveBuffer = receiveBuffer;
    }

    /// <summary>The caller's buffer that every chunk is read into; chunks are at most its size.</summary>
    public byte[]? ReceiveBuffer { get; }

    /// <summary>
    /// Whether the body of an error status (400 and up) is delivered. Streaming handlers that write
    /// files keep this false so an error page never ends up inside a download.
    /// </summary>
    public virtual bool AcceptsErrorBody => false;

    /// <summary>True once the complete body was received.</summary>
    public bool IsComplete { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The body held in memory, when the handler keeps one; otherwise empty.</summary>
    public virtual byte[] Data => [];

    /// <summary>The UTF-8 text of <see cref="Data"/>.</summary>
    public virtual string Text => Encoding.UTF8.GetString(Data);

    internal void OnResponse(long statusCode, IReadOnlyDictionary<string, string> headers) => ReceiveResponse(statusCode, headers);

    internal void OnContentLength(long length) => ReceiveContentLength(length);

    internal bool OnData(byte[] buffer, int length) => ReceiveData(buffer, length);

    internal void OnComplete()
    {
        CompleteContent();
        IsComplete = true;
    }

    /// <summary>The status code and headers, before any body hook (also for an error status whose body is not delivered).</summary>
    protected virtual void ReceiveResponse(long statusCode, IReadOnlyDictionary<string, string> headers)
    {
    }

    protected virtual void ReceiveContentLength(long contentLength)
    {
    }

    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    protected virtual void CompleteContent()
    {
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
