using System.Diagnostics;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>
/// SIGTERM and SIGINT end the app through the quit and shut-down sequences within a few seconds and
/// exit with 128 plus the signal number, in the demo and against given servers.
/// </summary>
public sealed class SignalTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-e2e-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>The demo, headless, signalled in the lobby.</summary>
    [Theory]
    [InlineData(15, "SIGTERM", 143)]
    [InlineData(2, "SIGINT", 130)]
    public Task ASignalEndsTheDemoThroughTheQuitSequence(int signal, string name, int exitCode) =>
        SignalAsync(["--headless", "--timeout", "150"], "--- 大厅界面已显示", signal, name, exitCode);

    /// <summary>Against servers that are not there (a configuration line, no demo): signalled while it waits for them.</summary>
    [Theory]
    [InlineData(15, "SIGTERM", 143)]
    [InlineData(2, "SIGINT", 130)]
    public Task ASignalEndsARunWithoutTheDemoThroughTheQuitSequence(int signal, string name, int exitCode) =>
        SignalAsync(["--headless", "--timeout", "150", "--config", "|12|3|PK"], "---- GameStartUp", signal, name, exitCode);

    private async Task SignalAsync(string[] args, string readyLine, int signal, string name, int exitCode)
    {
        var lines = await SignalledRunAsync(_data, args, readyLine, signal, exitCode);
        Assert.Contains(lines, l => l.Contains("Signal " + name + " received; stopping.", StringComparison.Ordinal));
        var quit = lines.FindIndex(l => l.EndsWith("--- 退出应用程序,先保存数据", StringComparison.Ordinal));
        var shutDown = lines.FindIndex(l => l.EndsWith("---- GameShutDown", StringComparison.Ordinal));
        Assert.True(quit >= 0 && shutDown > quit, "no quit then shut-down sequence:\n" + string.Join('\n', lines));
        Assert.Contains(lines, l => l.Contains("exit code " + exitCode, StringComparison.Ordinal));
    }

    /// <summary>Starts the app, sends the signal once the ready line is logged and checks the exit code and time.</summary>
    internal static async Task<List<string>> SignalledRunAsync(string data, string[] args, string readyLine, int signal, int exitCode)
    {
        var start = new ProcessStartInfo("dotnet", [AppProcess.AppDll, .. args, "--data-dir", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        var lines = new List<string>();
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(e.Data);
            }

            if (e.Data.Contains(readyLine, StringComparison.Ordinal))
            {
                ready.TrySetResult();
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(150));
            var sent = Stopwatch.StartNew();
            Assert.Equal(0, Kill(process.Id, signal));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));

            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(5), "stopped " + sent.Elapsed.TotalSeconds + " s after the signal");
            Assert.Equal(exitCode, process.ExitCode);
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        lock (lines)
        {
            return [.. lines];
        }
    }

    private static int Kill(int pid, int signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }
}
