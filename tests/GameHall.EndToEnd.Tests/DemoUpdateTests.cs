using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>The demo's update path in the real app: first start, then starts with nothing new.</summary>
public sealed class DemoUpdateTests : IDisposable
{
    /// <summary>
    /// Longer than the 120 seconds given to the app, so a stuck run normally ends itself and its
    /// output reaches the assertion.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    private readonly string _data = Directory.CreateTempSubdirectory("gh-demo-update-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string HallTree => Path.Combine(_data, "English", "Phone", "AssetBundle", "Android", "hall_dev");

    [Fact]
    public async Task AFirstStartInstallsTheHallAndALaterStartDownloadsNothing()
    {
        // The demo keeps what it builds under .demo/: nothing lands beside the executable.
        var besideApp = Path.Combine(AppContext.BaseDirectory, "Packaged");
        if (Directory.Exists(besideApp))
        {
            Directory.Delete(besideApp, recursive: true);
        }

        var (code, output, _) = await AppProcess.RunAsync(Limit, "--headless", "--exit-on", "UPDATE_RES_ALL_COMPLETE", "--timeout", "120", "--data-dir", _data);
        Assert.True(code == 0, output);
        Assert.False(Directory.Exists(besideApp), "the demo wrote into the build output");
        Assert.True(File.Exists(Path.Combine(HallTree, "version.json")), "the stamp is written");
        Assert.True(File.Exists(Path.Combine(HallTree, "ComparisonInfo.dm")), "the MD5 list is written");

        // The first start stopped after installing the packaged packs; this start takes the server's changes.
        (code, output, _) = await AppProcess.RunAsync(Limit, "--headless", "--exit-on", "LOAD_RES_ALL_COMPLETE", "--timeout", "120", "--data-dir", _data);
        Assert.True(code == 0, output);

        (code, output, _) = await AppProcess.RunAsync(Limit, "--headless", "--exit-on", "LOAD_RES_ALL_COMPLETE", "--timeout", "120", "--data-dir", _data);
        Assert.True(code == 0, output);
        Assert.Contains("不需要增量更新", output, StringComparison.Ordinal);
        Assert.DoesNotContain("--- 开始下载资源", output, StringComparison.Ordinal);
        Assert.Contains("--- 欢迎您进入游戏", output, StringComparison.Ordinal);
    }
}
