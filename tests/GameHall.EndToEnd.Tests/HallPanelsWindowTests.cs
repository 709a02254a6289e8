using System.Text.Json.Nodes;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>
/// The lobby's pop-ups in the real window, driven with xdotool under Xvfb: the ranking shows the web
/// service's 100 rows, the FPS switch of the settings is stored, and Escape asks before quitting.
/// </summary>
[Trait("Category", "Window")]
public sealed class HallPanelsWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-window-panels-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task RankingSettingsAndTheQuitQuestion()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them under xvfb-run)");
        var wait = TimeSpan.FromSeconds(90);
        await using var app = AppRun.Start("--timeout", "150", "--data-dir", _data);
        var window = await Xdotool.WindowAsync();
        await app.WaitForAsync("--- 游戏列表: ", wait);
        await Xdotool.RunAsync("windowfocus", "--sync", window);

        // The Ranking button of the bottom bar, then the pop-up's close button.
        await Xdotool.ClickAsync(window, 528, 662);
        await app.WaitForAllAsync(wait, "--- 弹窗已打开: RankPanel", "--- 排行榜: 100 行");
        await Xdotool.ClickAsync(window, 980, 120);
        await app.WaitForAsync("--- 弹窗已关闭: RankPanel", wait);

        // Settings (the gear), the FPS switch, and Escape closes the pop-up.
        await Xdotool.ClickAsync(window, 1219, 45);
        await app.WaitForAsync("--- 弹窗已打开: SettingsPanel", wait);
        await Xdotool.ClickAsync(window, 780, 440);
        await app.WaitForAsync(", FPS on, ", wait);
        await Xdotool.KeyAsync(window, "Escape");
        await app.WaitForAsync("--- 弹窗已关闭: SettingsPanel", wait);

        // Escape in the lobby asks; Quit in the shell's box ends the app.
        await Xdotool.KeyAsync(window, "Escape");
        await app.WaitForAsync("--- 退出确认", wait);
        await Xdotool.ClickAsync(window, 490, 500);
        await app.WaitForExitAsync(TimeSpan.FromSeconds(60));

        var output = app.Output;
        Assert.True(app.ExitCode == 0, output);
        Assert.Contains("---- GameShutDown", output, StringComparison.Ordinal);
        Assert.Single(app.Lines, l => l.Contains("--- 退出确认", StringComparison.Ordinal));
        Assert.DoesNotContain("[ERR]", output, StringComparison.Ordinal);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(_data, "settings.json")))!;
        Assert.Equal(1, (int?)settings["Key_Hall_ShowFps"]);
    }
}
