using System.Diagnostics;
using StbImageSharp;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>
/// The demo lobby in windows of other shapes than 16:9 (resized with xdotool under Xvfb): the whole
/// 1280 x 720 layout stays on screen, scaled to fit, so the wallet and the first and last game cards
/// are where the fitted layout puts them.
/// </summary>
[Trait("Category", "Window")]
public sealed class HallLobbyShapeWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-window-shape-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData(960, 720)] // 4:3
    [InlineData(720, 720)] // 1:1
    [InlineData(1260, 540)] // 21:9
    [InlineData(1280, 500)] // a short window
    public async Task TheLobbyFitsTheWindow(int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them under xvfb-run)");
        var shot = Path.Combine(_data, $"lobby-{width}x{height}.png");
        var run = AppProcess.RunAsync(TimeSpan.FromSeconds(180), "--frames", "700", "--screenshot", shot, "--timeout", "150", "--data-dir", Path.Combine(_data, "app"));
        var window = await Xdotool.WindowAsync();
        await Xdotool.RunAsync("windowsize", "--sync", window, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (code, output, _) = await run;

        Assert.True(code == 0, output);
        Assert.Contains("--- 大厅界面已显示", output, StringComparison.Ordinal);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (image.Width, image.Height));

        // Canvas units to window pixels: the scale that keeps all of 1280 x 720 on screen.
        var k = Math.Min(width / 1280.0, height / 720.0);
        var (r, g, b) = Average(image, (int)((width / 2.0) - (186 * k)), (int)(44 * k), 6);
        Assert.True(r > 180 && g > 110 && r - b > 80, $"no gold coin at the wallet: ({r}, {g}, {b})");
        // The left ends of the first and the last card's play buttons, beside their text.
        foreach (var dx in new[] { -509, 338 })
        {
            (r, g, b) = Average(image, (int)((width / 2.0) + (dx * k)), (int)((height / 2.0) + (180 * k)), 4);
            Assert.True(r > 170 && g < 120 && b < 120, $"no red play button of the card at {dx}: ({r}, {g}, {b})");
        }
    }

    private static (int R, int G, int B) Average(ImageResult image, int cx, int cy, int size)
    {
        long r = 0, g = 0, b = 0;
        for (var y = cy - (size / 2); y < cy + (size / 2); y++)
        {
            for (var x = cx - (size / 2); x < cx + (size / 2); x++)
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
