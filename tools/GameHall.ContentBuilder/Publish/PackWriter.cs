using System.IO.Compression;
using GameHall.Engine.Content;

namespace GameHall.ContentBuilder.Publish;

/// <summary>Writes the zip packs of a game: entries in path order, fixed time stamps.</summary>
internal static class PackWriter
{
    public sealed record Entry(string Name, string FullPath, bool IsCompressed);

    /// <summary>Writes the pack and returns the time spent writing entry data.</summary>
    public static TimeSpan Write(string packPath, IEnumerable<Entry> entries, CompressionLevel? compression)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(packPath)!);
        using var file = new FileStream(packPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16);
        using var zip = new DeterministicZipWriter(file);
        foreach (var entry in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            using var source = File.OpenRead(entry.FullPath);
            zip.AddEntry(entry.Name, source, compression ?? (entry.IsCompressed ? CompressionLevel.NoCompression : CompressionLevel.Optimal));
        }

        zip.Dispose();
        return zip.CompressTime;
    }
}
