using System.Globalization;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Win32.SafeHandles;

namespace GameHall.DevServer.Resource;

/// <summary>
/// A file of the served tree, open for reading, with what its answer needs: length, type and the
/// validators ("Last-Modified", "ETag"). Paths that leave the tree, name a dot file or folder, or
/// name no regular file are not found.
/// </summary>
internal sealed class ServedFile : IDisposable
{
    private static readonly FileExtensionContentTypeProvider Types = new();

    private ServedFile(SafeFileHandle handle, long length, DateTimeOffset lastModified, string contentType)
    {
        Handle = handle;
        Length = length;
        LastModified = lastModified;
        ContentType = contentType;
        ETag = "\"" + (lastModified.ToFileTime() ^ length).ToString("x", CultureInfo.InvariantCulture) + "\"";
    }

    public SafeFileHandle Handle { get; }

    public long Length { get; }

    /// <summary>The last write time to the second, as the header carries it.</summary>
    public DateTimeOffset LastModified { get; }

    public string ContentType { get; }

    public string ETag { get; }

    /// <summary>The file at a decoded request path ("/a/b.zip") under the root, or null.</summary>
    public static ServedFile? Open(string root, string path)
    {
        var full = Resolve(root, path);
        if (full is null)
        {
            return null;
        }

        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        try
        {
            // A folder opens on some systems; only regular files are served.
            if ((File.GetAttributes(handle) & FileAttributes.Directory) != 0)
            {
                handle.Dispose();
                return null;
            }

            var written = File.GetLastWriteTimeUtc(handle);
            var lastModified = new DateTimeOffset(written.Ticks - (written.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
            var type = Types.TryGetContentType(full, out var known) ? known : "application/octet-stream";
            return new ServedFile(handle, RandomAccess.GetLength(handle), lastModified, type);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The full path of a decoded request path inside the root; null for a path with "." or ".."
    /// segments, dot-named files or folders, back slashes or NUL, or one that ends up outside.
    /// </summary>
    public static string? Resolve(string root, string path)
    {
        if (!path.StartsWith('/') || path.Contains('\\', StringComparison.Ordinal) || path.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        var relative = path[1..];
        foreach (var segment in relative.Split('/'))
        {
            if (segment.Length == 0 || segment[0] == '.')
            {
                return null;
            }
        }

        var full = Path.GetFullPath(Path.Join(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Whether an "If-Range" value still names this file, so its range applies.</summary>
    public bool Matches(string ifRange)
    {
        if (ifRange.StartsWith('"'))
        {
            return ifRange == ETag;
        }

        return !ifRange.StartsWith("W/", StringComparison.Ordinal)
            && DateTimeOffset.TryParseExact(ifRange, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date)
            && LastModified <= date;
    }

    public void Dispose() => Handle.Dispose();
}
