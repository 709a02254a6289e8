/*
 * Runs a dll through the dotnet command and returns its exit code and text. A non-zero exit code
 * is an ordinary result; only a run past the limit, 60 seconds by default, throws TimeoutException
 * after killing the process tree.
 */
using System.Diagnostics;

namespace GameHall.Tools.Tests.Support;

/// <summary>Runs a built tool (a dll beside the tests) as a child process and collects what it printed.</summary>
public static class ToolProcess
{
    public sealed record Outcome(int ExitCode, string Output)
    {
        public IReadOnlyList<string> Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static async Task<Outcome> RunAsync(string dll, IEnumerable<string> args, string? workingDirectory = null, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        // A relative dll name is resolved against the tests' output folder, not against
        // workingDirectory.
        start.ArgumentList.Add(Path.IsPathRooted(dll) ? dll : Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait; otherwise a child that fills a pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(limit ?? TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(dll + " did not stop: " + string.Join(' ', start.ArgumentList));
        }

        // Standard error follows all of standard output, so the order between the two streams is
        // lost.
        return new Outcome(process.ExitCode, await stdout + await stderr);
    }
}
