/*
 * Runs the app once, headless, on a temporary data folder and then inspects the Unix permissions
 * of what it finds there. The folder is seeded with a log file and folders that others can read,
 * so one run covers both entries the app creates and entries that already existed. The mode checks
 * come first, and the name checks after them prove that the run really produced files to judge.
 */
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>What the app leaves in its persistent data folder is its user's alone: folders 0700, files 0600.</summary>
public sealed class DataFolderModeTests : IDisposable
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _data = Directory.CreateTempSubdirectory("gh-e2e-modes-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task AFirstStartLeavesEveryFolderAndFileOwnerOnlyAndTightensWhatAnOlderRunLeftOpen()
    {
        // Unix file modes are not supported on Windows and the calls below would throw, so the
        // test passes there without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // As an older version left them: a world-readable folder and log file.
        var readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        var oldLog = Path.Combine(_data, "Logs", "gamehall-20200101.log");
        Directory.CreateDirectory(Path.GetDirectoryName(oldLog)!);
        File.WriteAllText(oldLog, "an old line\n");
        // The modes are set explicitly after creation, because those a new file or folder gets
        // depend on the umask of the machine.
        File.SetUnixFileMode(oldLog, readable);
        File.SetUnixFileMode(Path.GetDirectoryName(oldLog)!, FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(_data, FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        // Installs the packaged packs, downloads the server's changes, loads the hall: logs, settings, downloads and unpacked files.
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(180), "--headless", "--exit-on", "LOAD_RES_ALL_COMPLETE", "--timeout", "150", "--data-dir", _data);
        Assert.True(code == 0, output);
        Assert.Contains("--- 开始下载资源", output, StringComparison.Ordinal);

        // The enumeration yields only what lies below the data folder, so the folder itself is
        // appended.
        var folders = Directory.EnumerateDirectories(_data, "*", SearchOption.AllDirectories).Append(_data).ToList();
        var files = Directory.EnumerateFiles(_data, "*", SearchOption.AllDirectories).ToList();
        // The comparison is exact, so a missing owner bit fails as well as an extra one; a failure
        // lists each path with its mode.
        Assert.Empty(folders.Where(f => File.GetUnixFileMode(f) != FolderMode).Select(f => f + " " + File.GetUnixFileMode(f)));
        Assert.Empty(files.Where(f => File.GetUnixFileMode(f) != FileMode).Select(f => f + " " + File.GetUnixFileMode(f)));

        string Rel(string path) => Path.GetRelativePath(_data, path).Replace(Path.DirectorySeparatorChar, '/');
        var names = files.Select(Rel).ToList();
        Assert.Contains("settings.json", names);
        Assert.Contains("Logs/gamehall-20200101.log", names);
        // The seeded log is excluded, so this needs a log file that the run itself wrote.
        Assert.Contains(names, n => n.StartsWith("Logs/gamehall-", StringComparison.Ordinal) && n != "Logs/gamehall-20200101.log");
        Assert.Contains(names, n => n.EndsWith("/hall_dev/version.json", StringComparison.Ordinal));
        Assert.Contains(names, n => n.EndsWith("/hall_dev/ComparisonInfo.dm", StringComparison.Ordinal));
        Assert.True(names.Count(n => n.EndsWith(".bndl", StringComparison.Ordinal)) >= 3, string.Join("\n", names));
    }
}
