using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>The demo in the browser build: packs cached by the emulated hosting page, content loaded from its addresses.</summary>
public sealed class BrowserBuildTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    private readonly string _data = Directory.CreateTempSubdirectory("gh-web-build-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task TheLobbyLoadsFromThePageCacheAndASecondStartFetchesNoPack()
    {
        string[] args = ["--web-build", "--headless", "--fast", "--exit-on", "LOAD_RES_ALL_COMPLETE", "--timeout", "120", "--data-dir", _data];
        var (code, output, _) = await AppProcess.RunAsync(Limit, args);
        Assert.True(code == 0, output);
        Assert.Contains("--- 本地 web  缓存 需要更新", output, StringComparison.Ordinal);
        Assert.Contains("--- web 资源下载成功: gameID == 0", output, StringComparison.Ordinal);
        Assert.Contains("--- webUrl url ab : http://127.0.0.1:", output, StringComparison.Ordinal);
        Assert.Contains("/v1/lua/hall_dev_lua.bndl", output, StringComparison.Ordinal);

        (code, output, _) = await AppProcess.RunAsync(Limit, args);
        Assert.True(code == 0, output);
        Assert.Contains("--- 获取到本地 web  缓存", output, StringComparison.Ordinal);
        Assert.DoesNotContain("--- 开始下载 web 资源", output, StringComparison.Ordinal);
        Assert.Contains("--- webUrl url ab : http://127.0.0.1:", output, StringComparison.Ordinal);

        // The browser build keeps nothing in the native game tree; the page's cache is its own folder.
        Assert.False(Directory.Exists(Path.Combine(_data, "English", "Phone")), "no native game tree");
        Assert.True(File.Exists(Path.Combine(_data, "WebPage", "cache", "English", "hall_dev", "cache.json")));
    }
}
