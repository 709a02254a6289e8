using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>Drives the real window under Xvfb with xdotool.</summary>
internal static class Xdotool
{
    public static async Task<string> RunAsync(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true })!;
        var text = await p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed");
        return text;
    }

    /// <summary>The app's window once it is mapped.</summary>
    public static async Task<string> WindowAsync() =>
        (await RunAsync("search", "--sync", "--onlyvisible", "--name", "GameHall")).Split('\n')[0].Trim();

    /// <summary>Moves the pointer to the point of the window and clicks there.</summary>
    public static async Task ClickAsync(string window, int x, int y)
    {
        await RunAsync("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        await RunAsync("click", "--window", window, "1");
    }

    public static Task KeyAsync(string window, string key) => RunAsync("key", "--window", window, key);
}
