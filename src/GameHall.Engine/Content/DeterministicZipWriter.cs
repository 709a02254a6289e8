using System.Diagnostics;
using System.IO.Compression;

namespace GameHall.Engine.Content;

/// <summary>
/// Writes zip archives whose bytes depend only on the entries given: one fixed time stamp, no
/// file-system attributes. Callers add entries in a stable (sorted) order.
/// </summary>
public sealed class DeterministicZipWriter : IDisposable
{
    /// <summary>The time stamp of every entry.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly ZipArchive _archive;
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private readonly Stopwatch _writeTime = new();

    public DeterministicZipWriter(Stream output, bool leaveOpen = false)
    {
        _archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen);
    }

    /// <summary>Time spent writing entry data (which is where deflate runs).</summary>
    public TimeSpan CompressTime => _writeTime.Elapsed;

    public void AddEntry(string entryName, ReadOnlySpan<byte> data, CompressionLevel level)
    {
        using var stream = Open(entryName, level);
        _writeTime.Start();
        stream.Write(data);
        stream.Dispose();
        _writeTime.Stop();
    }

    public void AddEntry(string entryName, Stream source, CompressionLevel level)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var stream = Open(entryName, level);
        _writeTime.Start();
        source.CopyTo(stream, 1 << 16);
        stream.Dispose();
        _writeTime.Stop();
    }

    public void Dispose() => _archive.Dispose();

    private Stream Open(string entryName, CompressionLevel level)
    {
        ArgumentException.ThrowIfNullOrEmpty(entryName);
        if (entryName.Contains('\\', StringComparison.Ordinal) || entryName.StartsWith('/') || !_names.Add(entryName))
        {
            throw new ArgumentException("Bad or repeated zip entry name \"" + entryName + "\".", nameof(entryName));
        }

        var entry = _archive.CreateEntry(entryName, level);
        entry.LastWriteTime = EntryTime;
        entry.ExternalAttributes = 0;
        return entry.Open();
    }
}
