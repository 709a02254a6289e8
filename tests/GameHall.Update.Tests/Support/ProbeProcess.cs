/*
 * Starts the probe under the dotnet host and collects its standard output line by line, either to
 * its end or up to a line at which the child is killed. The outcome tells the two endings apart,
 * and the finally block makes sure no child outlives a failed or timed-out run.
 */
using System.Diagnostics;

namespace GameHall.Update.Tests.Support;

/// <summary>Runs the update probe as a child process, reading its lines, and kills it on a chosen line.</summary>
public static class ProbeProcess
{
    /// <summary>
    /// Applies to each single wait, not to the whole run; a wait that exceeds it throws
    /// TimeoutException.
    /// </summary>
    private static readonly TimeSpan LineLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// ExitCode is null exactly when Killed is true.
    /// </summary>
    public sealed record Outcome(List<string> Lines, bool Killed, int? ExitCode);

    /// <summary>Starts the probe; with <paramref name="killAtLine"/> it is killed right after that line (0-based) arrived.</summary>
    public static async Task<Outcome> RunAsync(string serverUrl, string dataDir, int? killAtLine)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "GameHall.Update.Probe.dll");
        var start = new ProcessStartInfo("dotnet", [probe, "--server", serverUrl, "--data", dataDir, "--agent", UpdateEnv.AgentID.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        // Reading starts before the output loop, so a child that writes much to stderr cannot
        // block on a full pipe.
        var errors = child.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        try
        {
            while (await child.StandardOutput.ReadLineAsync().WaitAsync(LineLimit) is { } line)
            {
                lines.Add(line);
                // With 0 the child dies after its first line, and the result holds that one line.
                if (killAtLine is { } k && lines.Count - 1 == k)
                {
                    child.Kill();
                    await child.WaitForExitAsync().WaitAsync(LineLimit);
                    return new Outcome(lines, true, null);
                }
            }

            await child.WaitForExitAsync().WaitAsync(LineLimit);
            var stderr = await errors.WaitAsync(LineLimit);
            if (stderr.Length > 0)
            {
                // Error text becomes one last entry, so a test comparing the lines sees it.
                lines.Add("stderr: " + stderr);
            }

            return new Outcome(lines, false, child.ExitCode);
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }
}
