/*
 * Launches the probe through dotnet and gathers its standard output line by line until the stream
 * ends or the predicate asks for a kill. Either way the caller gets an Outcome; a stalled child
 * surfaces as a TimeoutException instead.
 */
using System.Diagnostics;

namespace GameHall.Update.Tests.Support;

/// <summary>Runs the update probe as a child process, reading its lines, and kills it at a chosen moment.</summary>
public static class ProbeProcess
{
    /// <summary>
    /// Applies to each wait separately, so a long run passes while no single line takes over 120
    /// seconds.
    /// </summary>
    private static readonly TimeSpan LineLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// ExitCode is null exactly when Killed is true.
    /// </summary>
    public sealed record Outcome(List<string> Lines, bool Killed, int? ExitCode);

    /// <summary>Starts the probe; it is killed right after the first line for which <paramref name="killWhen"/> holds.</summary>
    public static async Task<Outcome> RunAsync(string serverUrl, string dataDir, Func<List<string>, bool>? killWhen, params string[] extraArgs)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "GameHall.Update.Probe.dll");
        string[] args = [probe, "--server", serverUrl, "--data", dataDir, "--agent", UpdateEnv.AgentID.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extraArgs];
        var start = new ProcessStartInfo("dotnet", args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        // Started before stdout is read, so a child that fills the stderr pipe cannot block and
        // stall the line loop.
        var errors = child.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        try
        {
            while (await child.StandardOutput.ReadLineAsync().WaitAsync(LineLimit) is { } line)
            {
                lines.Add(line);
                // The predicate gets the lines so far, newest last, so it can count as well as
                // match.
                if (killWhen is not null && killWhen(lines))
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
                lines.Add("stderr: " + stderr);
            }

            return new Outcome(lines, false, child.ExitCode);
        }
        finally
        {
            // Still running here after a timeout or a throwing predicate.
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }
}
