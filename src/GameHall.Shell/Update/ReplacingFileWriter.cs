namespace GameHall.Shell.Update;

/// <summary>
/// Writes a file so that a crash at any moment leaves either the old file or the new one whole:
/// the bytes go to a temporary file beside it, are flushed to the disk, and the temporary file is
/// renamed over the target. The step callback hears "begin", "written", "flushed" and "renamed".
/// </summary>
internal static class ReplacingFileWriter
{
    public const string TempSuffix = ".writing";

    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? step = null)
    {
        step?.Invoke("begin");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            step?.Invoke("written");
            stream.Flush(flushToDisk: true);
        }

        step?.Invoke("flushed");
        File.Move(temp, path, overwrite: true);
        step?.Invoke("renamed");
    }
}
