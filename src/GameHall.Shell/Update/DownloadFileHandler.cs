using GameHall.Engine.Web;
using GameHall.Shell.Core;
using GameHall.Shell.Update;

namespace myWebDownLoad;

/// <summary>
/// Streaming receiver of one download: appends the body to a temporary file next to the
/// destination and moves it into place when the body is complete. The web layer calls its hooks
/// on the transfer's worker thread; the main thread reads the lengths and <see cref="IsDone"/>.
/// The file never grows past <see cref="MaxLength"/>: a body announced or delivered longer fails
/// the transfer and drops the temporary file, whose content cannot be the expected file.
/// </summary>
public sealed class DownloadFileHandler : DownloadHandler
{
    public const string postfix = ".temp";

    /// <summary>The receive buffer of a download; chunks are at most this size.</summary>
    public const int BufferSize = 204800;

    private readonly string saveFilePath = string.Empty;
    private readonly string fileName = string.Empty;
    private readonly string pathName = string.Empty;
    private readonly bool isdown;
    private readonly long maxLength;
    private long sumLength;
    private long nowLength;
    private long received;
    private volatile bool isDone;
    private volatile string? refusal;
    private FileStream? _temp;

    /// <summary>A size query: the body is refused, only the announced length is kept.</summary>
    public DownloadFileHandler()
        : base(new byte[BufferSize])
    {
    }

    public DownloadFileHandler(string savePath, string name)
        : this(savePath, name, UpdateLimits.MaxUnrecordedDownloadBytes)
    {
    }

    /// <summary>A download whose file may hold at most <paramref name="maxLength"/> bytes (its record's size).</summary>
    public DownloadFileHandler(string savePath, string name, long maxLength)
        : base(new byte[BufferSize])
    {
        saveFilePath = savePath;
        fileName = name;
        pathName = TempPathFor(savePath, name);
        isdown = true;
        this.maxLength = Math.Max(0, maxLength);
        var info = new FileInfo(pathName);
        nowLength = info.Exists ? info.Length : 0;
        if (nowLength > this.maxLength)
        {
            // Left over from a longer body: nothing of it can be resumed.
            Debuger.LogWarning("--- temp file longer than its record, dropped: " + pathName);
            File.Delete(pathName);
            nowLength = 0;
        }
    }

    public long SumLength => Volatile.Read(ref sumLength);

    public long NowLength => Volatile.Read(ref nowLength);

    /// <summary>The most bytes the finished file may hold.</summary>
    public long MaxLength => maxLength;

    /// <summary>Body bytes received by this transfer (without the resumed part).</summary>
    public long Received => Volatile.Read(ref received);

    /// <summary>Why the body was refused, or null.</summary>
    public string? Refusal => refusal;

    public bool IsDone => isDone;

    public float DownloadProgress
    {
        get
        {
            var sum = SumLength;
            return sum == 0 ? 0f : (float)NowLength / sum;
        }
    }

    /// <summary>The temporary file of this download.</summary>
    public string TempPath => pathName;

    public string DestinationPath => saveFilePath + "/" + fileName;

    /// <summary>Folder + "/" + name without its last extension + ".temp".</summary>
    public static string TempPathFor(string savePath, string name)
    {
        var dot = name.LastIndexOf('.');
        return savePath + "/" + (dot < 0 ? name : name[..dot]) + postfix;
    }

    protected override void ReceiveResponse(long statusCode, IReadOnlyDictionary<string, string> headers)
    {
        if (!isdown)
        {
            return;
        }

        if (statusCode == 200 && NowLength > 0)
        {
            // The range was ignored and the whole file comes: the partial file begins again.
            Debuger.LogWarning("--- range ignored, restarting from zero: " + pathName);
            DeleteTemp();
            Volatile.Write(ref nowLength, 0);
        }
        else if (statusCode == 416)
        {
            // The partial file already holds the whole file or more: the retry starts clean.
            Debuger.LogWarning("--- range not satisfiable, temporary file dropped: " + pathName);
            DeleteTemp();
            Volatile.Write(ref nowLength, 0);
        }
    }

    protected override void ReceiveContentLength(long contentLength)
    {
        if (!isdown)
        {
            Volatile.Write(ref sumLength, contentLength);
            return;
        }

        if (contentLength < 0 || contentLength > maxLength - NowLength)
        {
            Refuse("announced " + contentLength + " bytes after " + NowLength + ", more than the " + maxLength + " allowed");
            throw new InvalidDataException(refusal);
        }

        Volatile.Write(ref sumLength, NowLength + contentLength);
    }

    /// <summary>Appends a chunk; false refuses it and aborts the transfer.</summary>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (!isdown)
        {
            return false;
        }

        if (refusal is not null || dataLength > maxLength - NowLength)
        {
            Refuse("the body goes past the " + maxLength + " bytes allowed");
            return false;
        }

        _temp ??= OpenTemp();
        _temp.Write(data, 0, dataLength);
        Volatile.Write(ref received, Received + dataLength);

        // Flushed per chunk so the bytes counted are the bytes a resume finds on disk.
        _temp.Flush();
        Volatile.Write(ref nowLength, NowLength + dataLength);
        return true;
    }

    /// <summary>The body is complete: the temporary file replaces the destination.</summary>
    protected override void CompleteContent()
    {
        if (!isdown)
        {
            return;
        }

        CloseTemp();
        if (!File.Exists(pathName))
        {
            // An empty body writes no chunk; the file is still due.
            File.WriteAllBytes(pathName, []);
        }

        var destination = DestinationPath;
        if (File.Exists(destination))
        {
            File.Delete(destination);
        }

        File.Move(pathName, destination);
        isDone = true;
    }

    protected override void Dispose(bool disposing)
    {
        CloseTemp();
        base.Dispose(disposing);
    }

    private void Refuse(string reason)
    {
        refusal ??= reason;
        Debuger.LogError("--- download refused: " + pathName + ": " + reason);
        DeleteTemp();
        Volatile.Write(ref nowLength, 0);
    }

    private void DeleteTemp()
    {
        CloseTemp();
        if (File.Exists(pathName))
        {
            File.Delete(pathName);
        }
    }

    private FileStream OpenTemp()
    {
        var stream = new FileStream(pathName, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1 << 16);
        stream.Seek(0, SeekOrigin.End);
        if (stream.Position != NowLength)
        {
            // The range asked for matches what was on disk when the request went out; keep exactly that.
            Debuger.LogWarning("--- temp file length " + stream.Position + " differs from " + NowLength + ": " + pathName);
            stream.SetLength(NowLength);
        }

        return stream;
    }

    private void CloseTemp()
    {
        _temp?.Dispose();
        _temp = null;
    }
}
