using System.Diagnostics;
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
        var start = new ProcessStartInfo("dotnet", [AppProcess.AppDll, "--timeout", "150", "--data-dir", _data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var lines = new List<string>();
        var waits = new List<(string Text, TaskCompletionSource Seen)>();
        Task Seen(string text)
        {
            var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (lines)
            {
                if (lines.Exists(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    tcs.SetResult();
                }
                else
                {
                    waits.Add((text, tcs));
                }
            }

            return tcs.Task.WaitAsync(TimeSpan.FromSeconds(90));
        }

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
                foreach (var (text, tcs) in waits.Where(w => e.Data.Contains(w.Text, StringComparison.Ordinal)).ToList())
                {
                    tcs.TrySetResult();
                    waits.Remove((text, tcs));
                }
            }
        };
        app.Start();
        app.BeginOutputReadLine();
        var errors = app.StandardError.ReadToEndAsync();
        try
        {
            var window = (await Xdotool("search", "--sync", "--onlyvisible", "--name", "GameHall")).Split('\n')[0].Trim();
            await Seen("--- 游戏列表: ");
            await Xdotool("windowfocus", "--sync", window);

            // The Ranking button of the bottom bar, then the pop-up's close button.
            await Click(window, 528, 662);
            await Seen("--- 排行榜: 100 行");
            await Click(window, 980, 120);

            // Settings (the gear), the FPS switch, and Escape closes the pop-up.
            await Click(window, 1219, 45);
            await Click(window, 780, 440);
            await Key(window, "Escape");

            // Escape in the lobby asks; Quit in the shell's box ends the app.
            await Key(window, "Escape");
            await Seen("--- 退出确认");
            await Click(window, 490, 500);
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
        var stderr = await errors;
        string output;
        lock (lines)
        {
            output = string.Join('\n', lines) + stderr;
        }

        Assert.True(app.ExitCode == 0, output);
        Assert.Contains("---- GameShutDown", output, StringComparison.Ordinal);
        Assert.Single(lines, l => l.Contains("--- 退出确认", StringComparison.Ordinal));
        Assert.DoesNotContain("[ERR]", output, StringComparison.Ordinal);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(_data, "settings.json")))!;
        Assert.Equal(1, (int?)settings["Key_Hall_ShowFps"]);
    }

    private static async Task Click(string window, int x, int y)
    {
        await Xdotool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await Task.Delay(200);
        await Xdotool("click", "--window", window, "1");
        await Task.Delay(500);
    }

    private static async Task Key(string window, string key)
    {
        await Xdotool("key", "--window", window, key);
        await Task.Delay(500);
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
