/*
 * Starts the app with a real window and checks it from outside, by a screenshot, the log text and
 * the exit code. One test lets the app stop by itself after 30 frames and looks at the picture;
 * the other sends a key through Xdotool and waits for the app to stop because of it. Both keep
 * their files in a temporary directory that Dispose deletes.
 */
using StbImageSharp;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>Runs the app in a real window; the test script runs these under Xvfb.</summary>
[Trait("Category", "Window")]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-window-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task TheWindowOpensDrawsAndClosesCleanly()
    {
        // Fails at once with a hint when DISPLAY is unset, before a process is started.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them under xvfb-run)");
        var shot = Path.Combine(_data, "window.png");

        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(90), "--frames", "30", "--screenshot", shot, "--data-dir", _data);

        Assert.True(code == 0, output);
        Assert.Contains("---- GameShutDown", output, StringComparison.Ordinal);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<int>();
        // Three bytes make a pixel, so this looks at each 97th pixel: about 9,500 of the 921,600
        // in a 1280 by 720 picture.
        for (var i = 0; i < image.Data.Length; i += 3 * 97)
        {
            colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        Assert.True(colours.Count > 20, $"the window looks blank: {colours.Count} colours");
    }

    [Fact]
    public async Task EscapeInTheWindowIsAKeyForTheAppAndDoesNotCloseIt()
    {
        await using var app = AppRun.Start("--exit-on", "KEYCODE_ESCAPE", "--timeout", "90", "--data-dir", _data);
        var window = await Xdotool.WindowAsync();
        // Keys reach the app's key handling once the game manager runs, which is before the lobby shows.
        await app.WaitForAsync("--- 大厅界面已显示", TimeSpan.FromSeconds(90));
        // The window gets the focus before the key is sent, and --sync makes xdotool wait for
        // that.
        await Xdotool.RunAsync("windowfocus", "--sync", window);
        await Xdotool.KeyAsync(window, "Escape");
        await app.WaitForExitAsync(TimeSpan.FromSeconds(60));

        var text = app.Output;
        Assert.True(app.ExitCode == 0, text);
        // Exit code 0 alone would not tell a stop by the key event from an ordinary close of the
        // window.
        Assert.Contains("Event \"KEYCODE_ESCAPE\" raised; stopping.", text, StringComparison.Ordinal);
        Assert.Contains("---- GameShutDown", text, StringComparison.Ordinal);
    }
}
