namespace GameHall.Engine.Web;

/// <summary>
/// Keeps the whole body in memory; the default handler of a request. Released with the request.
/// A body longer than <see cref="MaxLength"/> (announced or delivered) fails the transfer.
/// </summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream? _body = new();
    private byte[]? _data;

    public DownloadHandlerBuffer(byte[]? receiveBuffer = null)
        : base(receiveBuffer)
    {
    }

    /// <summary>The most body bytes kept; unlimited (up to what a byte array holds) by default.</summary>
    public long MaxLength { get; init; } = Array.MaxLength;

    /// <summary>True once a body longer than <see cref="MaxLength"/> was refused.</summary>
    public bool IsTooLong { get; private set; }

    public override bool AcceptsErrorBody => true;

    /// <summary>
    /// The array is cached until the next chunk or Dispose, so repeated reads return the same
    /// instance; after Dispose it is empty.
    /// </summary>
    public override byte[] Data => _data ??= _body?.ToArray() ?? [];

    protected override void ReceiveContentLength(long contentLength)
    {
        if (contentLength > MaxLength)
        {
            IsTooLong = true;
            throw new InvalidDataException("The body of " + contentLength + " bytes is longer than the " + MaxLength + " allowed.");
        }

        if (_body is { Length: 0 } body && contentLength is > 0 and <= int.MaxValue)
        {
            body.Capacity = (int)contentLength;
        }
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (_body is null)
        {
            return false;
        }

        if (dataLength > MaxLength - _body.Length)
        {
            IsTooLong = true;
            return false;
        }

        _body.Write(data, 0, dataLength);
        _data = null;
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        _body?.Dispose();
        _body = null;
        _data = null;
        base.Dispose(disposing);
    }
}
