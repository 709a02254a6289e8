using System.IO.Compression;
using System.Security.Cryptography;
using GameHall.Shell.Core;
using GameHall.Shell.Update;

namespace GameHall.Shell.Common;

/// <summary>Static file helpers of the resource update: text, MD5, sizes, copies, unpacking and packing.</summary>
public static class FileUtil
{
    /// <summary>
    /// Block size of the unpacking copy; the progress callback runs once per block. Large enough that
    /// the inflater and the file writes, not the per-block calls, set the pace.
    /// </summary>
    public const int UnzipBlockSize = 256 * 1024;

    /// <summary>At most this many threads unpack the entries of one archive at once.</summary>
    public const int MaxUnzipWorkers = 4;

    /// <summary>Block size of the packing copy.</summary>
    public const int ZipBlockSize = 4096;

    public static string FileReadAllText(string filePath)
    {
        if (File.Exists(filePath))
        {
            return File.ReadAllText(filePath);
        }

        Debuger.LogError("文件不存在:" + filePath);
        return string.Empty;
    }

    /// <summary>The MD5 of the file as 32 lowercase hexadecimal digits, or "" on any error.</summary>
    public static string GetMD5FromFile(string filePath)
    {
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            Debuger.LogError("GetMD5FromFile fail,error:" + ex.Message);
            return string.Empty;
        }
    }

    public static long GetFileSize(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return 0;
        }

        try
        {
            using var stream = File.OpenRead(filePath);
            return stream.Length;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Sum of the uncompressed sizes of the file entries; errors reach the caller.</summary>
    public static long GetFileSizeFromZip(string zipFilePath)
    {
        using var archive = ZipFile.OpenRead(zipFilePath);
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            if (!IsFolderEntry(entry))
            {
                total += entry.Length;
            }
        }

        return total;
    }

    public static void CopyFile(string sourFile, string destFile, bool overwrite)
    {
        if (File.Exists(sourFile))
        {
            File.Copy(sourFile, destFile, overwrite);
        }
        else
        {
            Debuger.LogError("Copy 源文件不存在 " + sourFile);
        }
    }

    /// <summary>Copies a folder tree; paths are joined with the platform's separator.</summary>
    public static void CopyDirectory(string sourDir, string destDir, bool overwrite)
    {
        if (!Directory.Exists(sourDir))
        {
            Debuger.LogError("Copy 源目录不存在 " + sourDir);
            return;
        }

        Directory.CreateDirectory(destDir);
        foreach (var file in Directory.GetFiles(sourDir))
        {
            CopyFile(file, Path.Combine(destDir, Path.GetFileName(file)), overwrite);
        }

        foreach (var dir in Directory.GetDirectories(sourDir))
        {
            CopyDirectory(dir, Path.Combine(destDir, Path.GetFileName(dir)), overwrite);
        }
    }

    /// <summary>
    /// Unpacks an archive into a folder on the calling thread. <paramref name="callback"/> gets
    /// (0, bytes so far) after each block and (1, total) once after the archive was deleted;
    /// <paramref name="failed"/> is called once on any error, leaving the archive in place.
    /// </summary>
    public static void UpzipFile(string zipFilePath, string extractPath, Action<int, int, string>? callback, Action<string>? failed) =>
        UpzipFile(zipFilePath, extractPath, callback, failed, CancellationToken.None);

    /// <summary>As the four-argument form; a stop request is honoured between blocks and ends the unpacking without a report.</summary>
    public static void UpzipFile(string zipFilePath, string extractPath, Action<int, int, string>? callback, Action<string>? failed, CancellationToken stop) =>
        UpzipFile(zipFilePath, extractPath, callback, failed, UpdateLimits.MaxExpandedPackBytes, stop);

    /// <summary>
    /// As the five-argument form for a pack that may expand to at most <paramref name="maxExpandedBytes"/>:
    /// an archive that declares more, or more than the free disk space allows, is refused before
    /// anything is written; an entry that inflates past its declared size or the allowance fails the
    /// unpacking and its partial file is removed. The count reported saturates at the 32-bit maximum.
    /// </summary>
    public static void UpzipFile(string zipFilePath, string extractPath, Action<int, int, string>? callback, Action<string>? failed, long maxExpandedBytes, CancellationToken stop) =>
        UpzipFile(zipFilePath, extractPath, callback, failed, maxExpandedBytes, null, stop);

    /// <summary>
    /// As the six-argument form; with <paramref name="flushed"/> every unpacked file is flushed to the
    /// disk before the final report, and <paramref name="flushed"/> hears each file's path after its flush.
    /// </summary>
    public static void UpzipFile(string zipFilePath, string extractPath, Action<int, int, string>? callback, Action<string>? failed, long maxExpandedBytes, Action<string>? flushed, CancellationToken stop)
    {
        var run = new UnpackRun(zipFilePath, extractPath, callback, maxExpandedBytes, flushed, stop);
        try
        {
            int entryCount;
            using (var archive = new ZipArchive(File.OpenRead(zipFilePath), ZipArchiveMode.Read, leaveOpen: false))
            {
                var entries = archive.Entries.Where(e => !IsFolderEntry(e)).ToList();
                CheckExpansion(entries, extractPath, maxExpandedBytes);
                entryCount = archive.Entries.Count;
            }

            // Entries inflate on a few threads at once, each with its own view of the archive; the
            // progress count and every limit stay shared.
            var workers = Math.Clamp(Math.Min(Environment.ProcessorCount / 2, entryCount), 1, MaxUnzipWorkers);
            if (workers == 1)
            {
                run.Work();
            }
            else
            {
                Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ => run.Work());
            }

            run.ThrowIfFailed();
            if (run.Stopped)
            {
                Debuger.LogWarning("--- 解压已停止: " + zipFilePath);
                return;
            }

            if (File.Exists(zipFilePath))
            {
                Debuger.Log("--- 解压完成,删除源文件");
                File.Delete(zipFilePath);
            }
        }
        catch (Exception ex)
        {
            Debuger.LogError("--- 文件解压失败: " + zipFilePath + "\nException: " + ex.Message);
            failed?.Invoke(zipFilePath);
            return;
        }

        callback?.Invoke(1, (int)Math.Min(run.Count, int.MaxValue), zipFilePath);
    }

    // The central directory declares every entry's size: a bomb is refused before a byte is written.
    private static void CheckExpansion(List<ZipArchiveEntry> entries, string extractPath, long maxExpandedBytes)
    {
        long declared = 0;
        foreach (var entry in entries)
        {
            declared += entry.Length;
            if (declared > maxExpandedBytes)
            {
                throw new InvalidDataException("The archive expands to more than the " + maxExpandedBytes + " bytes its pack allows.");
            }
        }

        Directory.CreateDirectory(extractPath);
        var free = UpdateLimits.FreeSpace(extractPath);
        if (declared > free - UpdateLimits.FreeSpaceReserve)
        {
            throw new InvalidDataException("The archive expands to " + declared + " bytes; the disk has " + free + " free.");
        }
    }

    /// <summary>Packs the folder's content (not the folder itself) into a new archive at the strongest deflate level.</summary>
    public static void CompressFolder(string folderPath, string zipPath)
    {
        if (!Directory.Exists(folderPath))
        {
            throw new DirectoryNotFoundException("The specified folder does not exist.");
        }

        using var output = new FileStream(zipPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: false);
        AddFolder(archive, folderPath, string.Empty, new byte[ZipBlockSize]);
    }

    private static void AddFolder(ZipArchive archive, string folder, string parent, byte[] buffer)
    {
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            var name = Join(parent, Path.GetFileName(file));
            var entry = archive.CreateEntry(name, CompressionLevel.SmallestSize);
            using var input = File.OpenRead(file);
            using var stream = entry.Open();
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                stream.Write(buffer, 0, read);
            }
        }

        foreach (var dir in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            var name = Join(parent, Path.GetFileName(dir));
            archive.CreateEntry(name + "/");
            AddFolder(archive, dir, name, buffer);
        }
    }

    private static string Join(string parent, string name) =>
        (parent.Length == 0 ? name : parent + "/" + name).Replace('\\', '/');

    internal static bool IsFolderEntry(ZipArchiveEntry entry) =>
        entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');

    // An entry may only write below the target folder: absolute names, ".." climbs and links are refused.
    internal static string SafeTarget(string root, string entryName)
    {
        if (entryName.StartsWith('/') || entryName.StartsWith('\\') || Path.IsPathRooted(entryName))
        {
            throw new InvalidDataException("The entry \"" + entryName + "\" has an absolute name.");
        }

        // Archives written on Windows may separate folders with a backslash.
        return GamePath.Resolve(root, entryName.Replace('\\', '/'));
    }
}
