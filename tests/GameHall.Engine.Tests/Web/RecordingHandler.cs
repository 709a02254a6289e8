/*
 * Records the hooks the web layer calls on a download handler, with chunk sizes, body bytes and
 * dispose calls, and can refuse data after a set number of chunks.
 */
using GameHall.Engine.Web;

namespace GameHall.Engine.Tests.Web;

/// <summary>A streaming handler that records what the web layer hands it.</summary>
internal sealed class RecordingHandler(byte[] buffer, int refuseAfterChunks = int.MaxValue) : DownloadHandler(buffer)
{
    private readonly MemoryStream _body = new();

    public List<int> ChunkSizes { get; } = [];

    /// <summary>The hooks in the order they were called: "response 206", "length 10", "data", "complete".</summary>
    public List<string> Hooks { get; } = [];

    public long? ContentLength { get; private set; }

    public bool Completed { get; private set; }

    public int DisposeCalls { get; private set; }

    public List<bool> BufferWasMine { get; } = [];

    public byte[] Body => _body.ToArray();

    protected override void ReceiveResponse(long statusCode, IReadOnlyDictionary<string, string> headers) => Hooks.Add("response " + statusCode);

    protected override void ReceiveContentLength(long contentLength)
    {
        Hooks.Add("length " + contentLength);
        ContentLength = contentLength;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        // Noted before the refusal check, so a refused chunk has an entry here but none in
        // ChunkSizes.
        BufferWasMine.Add(ReferenceEquals(data, ReceiveBuffer));
        // With a limit of 2, two chunks are stored and the third returns false; 0 refuses the
        // first.
        if (ChunkSizes.Count >= refuseAfterChunks)
        {
            return false;
        }

        // Consecutive chunks share one "data" entry. Another hook must have run before, since the
        // last entry is read.
        if (Hooks[^1] != "data")
        {
            Hooks.Add("data");
        }

        ChunkSizes.Add(dataLength);
        _body.Write(data, 0, dataLength);
        return true;
    }

    protected override void CompleteContent()
    {
        Hooks.Add("complete");
        Completed = true;
    }

    protected override void Dispose(bool disposing)
    {
        DisposeCalls++;
        base.Dispose(disposing);
    }
}
