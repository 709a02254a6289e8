using GameHall.Shell.Core;

namespace myWebDownLoad;

/// <summary>
/// Streaming receiver of one download: appends the body to a temporary file next to the
/// destination and moves it into place when the body is complete. Called on the transfer's
/// thread; the main thread reads the lengths and <see cref="IsDone"/>.
/// </summary>
public sealed class DownloadFileHandler : IDisposable
{
    public const string postfix = ".temp";

    private readonly string saveFilePath = string.Empty;
    private readonly string fileName = string.Empty;
    private readonly string pathName = string.Empty;
    private readonly bool isdown;
    private int sumLength;
    private int nowLength;
    private volatile bool isDone;
    private FileStream? _temp;

    /// <summary>A size query: the body is refused, only the announced length is kept.</summary>
    public DownloadFileHandler()
    {
    }

    public DownloadFileHandler(string savePath, string name)
    {
        saveFilePath = savePath;
        fileName = name;
        pathName = TempPathFor(savePath, name);
        isdown = true;
        ReadLengthOnDisk();
    }

    public int SumLength => Volatile.Read(ref sumLength);

    public int NowLength => Volatile.Read(ref nowLength);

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

    /// <summary>Takes the length of the temporary file again (a transfer that ran before may have added to it).</summary>
    public void ReadLengthOnDisk()
    {
        if (!isdown)
        {
            return;
        }

        var info = new FileInfo(pathName);
        Volatile.Write(ref nowLength, info.Exists ? checked((int)info.Length) : 0);
    }

    /// <summary>The server sent the whole file although a range was asked for: the partial copy is dropped.</summary>
    public void RestartFromZero()
    {
        CloseTemp();
        if (File.Exists(pathName))
        {
            File.Delete(pathName);
        }

        Volatile.Write(ref nowLength, 0);
    }

    /// <summary>Drops the temporary file (the server holds no more bytes for it than are on disk).</summary>
    public void DeleteTemp()
    {
        CloseTemp();
        if (isdown && File.Exists(pathName))
        {
            File.Delete(pathName);
        }
    }

    public void ReceiveContentLengthHeader(long contentLength) =>
        Volatile.Write(ref sumLength, checked(NowLength + (int)contentLength));

    /// <summary>Appends a chunk; false refuses it and aborts the transfer.</summary>
    public bool ReceiveData(byte[] data, int dataLength)
    {
        if (!isdown)
        {
            return false;
        }

        _temp ??= OpenTemp();
        _temp.Write(data, 0, dataLength);

        // Flushed per chunk so the bytes counted are the bytes a resume finds on disk.
        _temp.Flush();
        Volatile.Write(ref nowLength, NowLength + dataLength);
        return true;
    }

    /// <summary>The body is complete: the temporary file replaces the destination.</summary>
    public void CompleteContent()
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

    public void Dispose() => CloseTemp();

    private FileStream OpenTemp()
    {
        var stream = new FileStream(pathName, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1 << 16);
        stream.Seek(0, SeekOrigin.End);
        if (stream.Position != NowLength)
        {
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
