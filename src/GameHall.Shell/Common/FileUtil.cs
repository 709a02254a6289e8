using System.IO.Compression;
using System.Security.Cryptography;
using GameHall.Shell.Core;

namespace GameHall.Shell.Common;

/// <summary>Static file helpers of the resource update: text, MD5, sizes, copies, unpacking and packing.</summary>
public static class FileUtil
{
    /// <summary>Block size of the unpacking copy; the progress callback runs once per block.</summary>
    public const int UnzipBlockSize = 2048;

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
    public static void UpzipFile(string zipFilePath, string extractPath, Action<int, int, string>? callback, Action<string>? failed, CancellationToken stop)
    {
        var count = 0;
        try
        {
            var root = Path.GetFullPath(extractPath);
            var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            var buffer = new byte[UnzipBlockSize];
            using (var archive = new ZipArchive(File.OpenRead(zipFilePath), ZipArchiveMode.Read, leaveOpen: false))
            {
                foreach (var entry in archive.Entries)
                {
                    if (IsFolderEntry(entry))
                    {
                        continue;
                    }

                    var target = SafeTarget(rootWithSeparator, entry.FullName);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    using var input = entry.Open();
                    using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
                    int read;
                    while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        if (stop.IsCancellationRequested)
                        {
                            Debuger.LogWarning("--- 解压已停止: " + zipFilePath);
                            return;
                        }

                        output.Write(buffer, 0, read);
                        count += read;
                        callback?.Invoke(0, count, zipFilePath);
                    }
                }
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

        callback?.Invoke(1, count, zipFilePath);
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

    private static bool IsFolderEntry(ZipArchiveEntry entry) =>
        entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');

    // An entry may only write below the target folder: absolute names and ".." climbs are refused.
    private static string SafeTarget(string rootWithSeparator, string entryName)
    {
        var name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || Path.IsPathRooted(name))
        {
            throw new InvalidDataException("The entry \"" + entryName + "\" has an absolute name.");
        }

        var target = Path.GetFullPath(Path.Combine(rootWithSeparator, name));
        if (!target.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new InvalidDataException("The entry \"" + entryName + "\" lies outside the target folder.");
        }

        return target;
    }
}
