/*
 * Starts the demo headless as a child process, waits for the log line that says the lobby is
 * shown, sends a signal with the kill command and checks the exit and the quit lines in the log.
 * The output handler runs on other threads, so it shares the list of lines under a lock and wakes
 * the test through a task.
 */
using System.Diagnostics;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>SIGTERM and SIGINT end a running demo through the quit sequence within a few seconds.</summary>
public sealed class SignalTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-e2e-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public async Task ASignalEndsTheDemoThroughTheQuitSequence(int signal, string name)
    {
        var start = new ProcessStartInfo("dotnet", [AppProcess.AppDll, "--headless", "--timeout", "150", "--data-dir", _data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        var lines = new List<string>();
        // Without this option the rest of the test could run inside TrySetResult, on the thread
        // that delivers the output, and hold up the lines still to come.
        var lobby = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(e.Data);
            }

            if (e.Data.Contains("--- 大厅界面已显示", StringComparison.Ordinal))
            {
                lobby.TrySetResult();
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        // Drains the error stream, because a full pipe would block the child.
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            await lobby.Task.WaitAsync(TimeSpan.FromSeconds(150));
            var sent = Stopwatch.StartNew();
            Assert.Equal(0, Kill(process.Id, signal));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));

            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(10), "stopped " + sent.Elapsed.TotalSeconds + " s after the signal");
            Assert.Equal(0, process.ExitCode);
            // This overload also waits until the redirected output has been read to its end, so
            // the last log lines are in the list before it is copied.
            process.WaitForExit();
            string[] seen;
            lock (lines)
            {
                seen = [.. lines];
            }

            Assert.Contains(seen, l => l.Contains("Signal " + name + " received; stopping.", StringComparison.Ordinal));
            Assert.Contains(seen, l => l.EndsWith("--- 退出应用程序,先保存数据", StringComparison.Ordinal));
            Assert.Contains(seen, l => l.EndsWith("---- GameShutDown", StringComparison.Ordinal));
        }
        finally
        {
            // Still running here means that a wait or a check failed.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    private static int Kill(int pid, int signal)
    {
        // For signal 15 and process 4711 this runs "kill -15 4711"; exit code 0 means the signal
        // was sent.
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }
}
