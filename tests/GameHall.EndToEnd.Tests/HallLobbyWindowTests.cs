using StbImageSharp;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>The demo lobby in a real window (under Xvfb in the test script).</summary>
[Trait("Category", "Window")]
public sealed class HallLobbyWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-window-hall-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task TheLobbyIsOnScreenWithThePlayerAndTheNotices()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them under xvfb-run)");
        var shot = Path.Combine(_data, "lobby.png");

        // 900 frames at 60 per second: the start, the login and the first notices (one every 5 s).
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(180), "--frames", "900", "--screenshot", shot, "--timeout", "150", "--data-dir", Path.Combine(_data, "app"));

        Assert.True(code == 0, output);
        var lines = HallLobbyTests.LinesOf(output);
        Assert.True(HallLobbyTests.IndexOf(lines, "----- 所有资源加载完成") >= 0, output);
        Assert.Contains(lines, l => l.Contains("--- 大厅登录成功: 游客", StringComparison.Ordinal) && l.EndsWith("金币 100000", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("--- 广播消息: GameHall notice 1", StringComparison.Ordinal));

        // The loading view is gone and the lobby drawn: the wallet's gold coin sits at the top left.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var (r, g, b) = Average(image, 449, 39, 10);
        Assert.True(r > 180 && g > 110 && r - b > 80, $"no gold coin at the wallet: ({r}, {g}, {b})");
    }

    private static (int R, int G, int B) Average(ImageResult image, int x0, int y0, int size)
    {
        long r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + size; y++)
        {
            for (var x = x0; x < x0 + size; x++)
            {
                var i = ((y * image.Width) + x) * 3;
                r += image.Data[i];
                g += image.Data[i + 1];
                b += image.Data[i + 2];
            }
        }

        var n = size * size;
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
