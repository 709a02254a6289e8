/*
 * Starts the app through AppProcess with different options and judges it by its exit code, its
 * output and the files it leaves. xUnit builds a new instance for each test, so the field
 * initialiser gives each one a fresh data folder, which Dispose deletes afterwards. Log lines are
 * matched by their ending or by contained text, so whatever the log writes in front of a message
 * does not matter.
 */
using System.Diagnostics;
using Xunit;

namespace GameHall.EndToEnd.Tests;

public sealed class AppCommandLineTests : IDisposable
{
    /// <summary>
    /// Order and count matter: the test compares these names one by one with the 14 lines that
    /// follow the start-up line, so a new manager needs its place here and a larger Take.
    /// </summary>
    private static readonly string[] Managers =
    [
        "AppViewManager", "ConfigInfoManager", "WebDataManager", "VersionUpdateManager", "DownloadManager",
        "WebDownloadManager", "ThreadManager", "ResourceManager", "LuaManager", "GameManager",
        "ServerManager", "StartVideoManager", "AtlasManager", "FishTraceManager",
    ];

    private readonly string _data = Directory.CreateTempSubdirectory("gh-e2e-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task AHeadlessRunStartsUpRegistersEveryManagerAndShutsDown()
    {
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(60), "--headless", "--frames", "10", "--data-dir", _data);

        Assert.Equal(0, code);
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var start = lines.FindIndex(l => l.EndsWith("---- GameStartUp", StringComparison.Ordinal));
        Assert.True(start >= 0, output);
        // The text after the last space is the manager name; a line without a space is kept whole,
        // because LastIndexOf then gives -1.
        var registered = lines.Skip(start + 1).Take(14).Select(l => l[(l.LastIndexOf(' ') + 1)..]);
        Assert.Equal(Managers, registered);
        Assert.Contains(lines, l => l.EndsWith("--- 退出应用程序,先保存数据", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("---- GameShutDown", StringComparison.Ordinal));

        var logFile = Assert.Single(Directory.GetFiles(Path.Combine(_data, "Logs"), "gamehall-*.log"));
        Assert.Contains("---- GameStartUp", File.ReadAllText(logFile), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_data, "settings.json")));
    }

    [Fact]
    public async Task ATimeOutEndsTheRunWithCodeTwoAndLeavesNoProcess()
    {
        var clock = Stopwatch.StartNew();
        var (code, output, pid) = await AppProcess.RunAsync(TimeSpan.FromSeconds(60), "--headless", "--exit-on", "KEYCODE_ESCAPE", "--timeout", "2", "--data-dir", _data);

        Assert.Equal(2, code);
        // The clock also covers process start and shutdown, so the two seconds are a lower bound.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(2));
        Assert.Contains("---- GameShutDown", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists("/proc/" + pid), "the app process is gone");
    }

    [Fact]
    public async Task HelpListsTheOptions()
    {
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(60), "--help");

        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--fast", "--frames", "--exit-on", "--timeout", "--data-dir", "--config", "--deployment" })
        {
            Assert.Contains(option, output, StringComparison.Ordinal);
        }
    }
}
