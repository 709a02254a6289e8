using System.IO.Compression;

namespace GameHall.Shell.Common;

/// <summary>
/// One unpacking shared by its worker threads: each takes the next entry from a common counter and
/// unpacks it through its own view of the archive. The byte count, the expansion allowance, the
/// progress callback (serialized, the count rising) and the first failure are common to all.
/// With a flush callback each file is flushed to the disk by the worker that wrote it before the
/// callback hears its path, so whoever waits for the run can rely on the content being durable.
/// </summary>
internal sealed class UnpackRun
{
    private readonly string _zipFilePath;
    private readonly string _extractPath;
    private readonly Action<int, int, string>? _callback;
    private readonly Action<string>? _flushed;
    private readonly long _maxExpandedBytes;
    private readonly CancellationToken _stop;
    private readonly Lock _lock = new();
    private int _next = -1;
    private Exception? _failure;
    private volatile bool _ending;

    public UnpackRun(string zipFilePath, string extractPath, Action<int, int, string>? callback, long maxExpandedBytes, Action<string>? flushed, CancellationToken stop)
    {
        _flushed = flushed;
        _zipFilePath = zipFilePath;
        _extractPath = extractPath;
        _callback = callback;
        _maxExpandedBytes = maxExpandedBytes;
        _stop = stop;
    }

    /// <summary>Bytes written so far by all workers.</summary>
    public long Count { get; private set; }

    public bool Stopped { get; private set; }

    public void ThrowIfFailed()
    {
        if (_failure is { } failure)
        {
            throw failure;
        }
    }

    /// <summary>Unpacks entries until none is left, the run is stopped, or any worker failed.</summary>
    public void Work()
    {
        try
        {
            var buffer = new byte[FileUtil.UnzipBlockSize];
            using var archive = new ZipArchive(File.OpenRead(_zipFilePath), ZipArchiveMode.Read, leaveOpen: false);
            var entries = archive.Entries;
            int index;
            while (!_ending && (index = Interlocked.Increment(ref _next)) < entries.Count)
            {
                var entry = entries[index];
                if (!FileUtil.IsFolderEntry(entry))
                {
                    Unpack(entry, buffer);
                }
            }
        }
        catch (Exception e)
        {
            lock (_lock)
            {
                _failure ??= e;
                _ending = true;
            }
        }
    }

    private void Unpack(ZipArchiveEntry entry, byte[] buffer)
    {
        var target = FileUtil.SafeTarget(_extractPath, entry.FullName);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using var input = entry.Open();

        // Whole blocks go straight to the file (no second buffer), its size reserved up front.
        var output = new FileStream(target, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0, PreallocationSize = entry.Length });
        long written = 0;
        try
        {
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (_stop.IsCancellationRequested || _ending)
                {
                    lock (_lock)
                    {
                        Stopped |= _stop.IsCancellationRequested;
                        _ending = true;
                    }

                    return;
                }

                written += read;
                if (written > entry.Length)
                {
                    throw new InvalidDataException("The entry \"" + entry.FullName + "\" inflates past " + entry.Length + " bytes.");
                }

                lock (_lock)
                {
                    if (Count + read > _maxExpandedBytes)
                    {
                        throw new InvalidDataException("The entry \"" + entry.FullName + "\" inflates past " + _maxExpandedBytes + " bytes.");
                    }

                    Count += read;
                }

                output.Write(buffer, 0, read);
                lock (_lock)
                {
                    _callback?.Invoke(0, (int)Math.Min(Count, int.MaxValue), _zipFilePath);
                }
            }

            if (_flushed is not null)
            {
                // Here, on the unpacking worker: a later flush on the main thread (the version
                // stamp's) then finds this file's data already on the disk.
                output.Flush(flushToDisk: true);
                _flushed(target);
            }
        }
        catch
        {
            output.Dispose();
            File.Delete(target);
            throw;
        }
        finally
        {
            output.Dispose();
        }
    }
}
