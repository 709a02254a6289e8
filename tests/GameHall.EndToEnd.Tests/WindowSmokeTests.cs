using System.Diagnostics;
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
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them under xvfb-run)");
        var shot = Path.Combine(_data, "window.png");

        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(90), "--frames", "30", "--screenshot", shot, "--data-dir", _data);

        Assert.True(code == 0, output);
        Assert.Contains("---- GameShutDown", output, StringComparison.Ordinal);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 3 * 97)
        {
            colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        Assert.True(colours.Count > 20, $"the window looks blank: {colours.Count} colours");
    }

    [Fact]
    public async Task EscapeInTheWindowIsAKeyForTheAppAndDoesNotCloseIt()
    {
        var start = new ProcessStartInfo("dotnet", [AppProcess.AppDll, "--exit-on", "KEYCODE_ESCAPE", "--timeout", "90", "--data-dir", _data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var lines = new List<string>();
        var lobby = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var app = new Process { StartInfo = start };
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(e.Data);
            }

            // Keys reach the app's key handling once the game manager runs, which is before the lobby shows.
            if (e.Data.Contains("--- 大厅界面已显示", StringComparison.Ordinal))
            {
                lobby.TrySetResult();
            }
        };
        app.Start();
        app.BeginOutputReadLine();
        var errors = app.StandardError.ReadToEndAsync();
        try
        {
            // xdotool waits for the window to be mapped, then types into it.
            var window = (await Xdotool("search", "--sync", "--onlyvisible", "--name", "GameHall")).Split('\n')[0].Trim();
            await lobby.Task.WaitAsync(TimeSpan.FromSeconds(90));
            await Xdotool("windowfocus", "--sync", window);
            await Xdotool("key", "--window", window, "Escape");
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await app.WaitForExitAsync(cts.Token);
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
            }
        }

        app.WaitForExit();
        string text;
        lock (lines)
        {
            text = string.Join('\n', lines);
        }

        text += await errors;
        Assert.True(app.ExitCode == 0, text);
        Assert.Contains("Event \"KEYCODE_ESCAPE\" raised; stopping.", text, StringComparison.Ordinal);
        Assert.Contains("---- GameShutDown", text, StringComparison.Ordinal);
    }

    private static async Task<string> Xdotool(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true })!;
        var text = await p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed");
        return text;
    }
}
