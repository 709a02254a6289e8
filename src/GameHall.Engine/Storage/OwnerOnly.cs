using System.Runtime.InteropServices;

namespace GameHall.Engine.Storage;

/// <summary>
/// Keeps what the app writes readable by its user only: folders 0700, files 0600. On Unix the
/// process's file-creation mask is set once at start-up, so every file and folder it creates is
/// owner-only whichever code creates it (downloads, unpacked packs, stamps, logs and their daily
/// rolls); folders made by an earlier version are tightened where the app opens them. Nothing
/// happens on Windows.
/// </summary>
public static partial class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Group and other bits off: new files 0600 (0666 requested), new folders 0700 (0777 requested).
    private const uint OwnerOnlyMask = 0x3F; // 077

    /// <summary>From now on the process creates files and folders owner-only (umask 077).</summary>
    public static void RestrictNewFiles()
    {
        if (!OperatingSystem.IsWindows())
        {
            _ = SetMask(OwnerOnlyMask);
        }
    }

    /// <summary>
    /// Creates the folder (and missing parents) owner-only, or makes an existing one owner-only. A
    /// folder with the sticky bit is a shared one (such as /tmp given as the data folder): left as it is.
    /// </summary>
    public static void SecureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        Directory.CreateDirectory(path, FolderMode);
        var mode = File.GetUnixFileMode(path);
        if ((mode & UnixFileMode.StickyBit) == 0 && (mode & ~FolderMode) != 0)
        {
            File.SetUnixFileMode(path, FolderMode);
        }
    }

    /// <summary>Makes every file directly in <paramref name="folder"/> that matches the pattern owner-only (files an earlier version left readable).</summary>
    public static void SecureFiles(string folder, string pattern)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(folder, pattern))
        {
            try
            {
                if ((File.GetUnixFileMode(file) & ~FileMode) != 0)
                {
                    File.SetUnixFileMode(file, FileMode);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Gone or not ours: nothing to tighten.
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint SetMask(uint mask);
}
