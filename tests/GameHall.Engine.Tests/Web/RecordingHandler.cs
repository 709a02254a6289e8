using GameHall.Engine.Web;

namespace GameHall.Engine.Tests.Web;

/// <summary>A streaming handler that records what the web layer hands it.</summary>
internal sealed class RecordingHandler(byte[] buffer, int refuseAfterChunks = int.MaxValue) : DownloadHandler(buffer)
{
    private readonly MemoryStream _body = new();

    public List<int> ChunkSizes { get; } = [];

    public long? ContentLength { get; private set; }

    public bool Completed { get; private set; }

    public int DisposeCalls { get; private set; }

    public List<bool> BufferWasMine { get; } = [];

    public byte[] Body => _body.ToArray();

    protected override void ReceiveContentLength(long contentLength) => ContentLength = contentLength;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        BufferWasMine.Add(ReferenceEquals(data, ReceiveBuffer));
        if (ChunkSizes.Count >= refuseAfterChunks)
        {
            return false;
        }

        ChunkSizes.Add(dataLength);
        _body.Write(data, 0, dataLength);
        return true;
    }

    protected override void CompleteContent() => Completed = true;

    protected override void Dispose(bool disposing)
    {
        DisposeCalls++;
        base.Dispose(disposing);
    }
}
