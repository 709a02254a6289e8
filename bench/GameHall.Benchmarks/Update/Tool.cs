/*
 * Starts a command with both output streams captured, returns its standard output, and turns a
 * nonzero exit code into an exception that carries the standard error text.
 */
using System.Diagnostics;

namespace GameHall.Benchmarks.Update;

/// <summary>Runs a system tool to its end and fails loudly when it fails.</summary>
internal static class Tool
{
    public static string Run(string file, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Both pipes are drained at once; reading them in turn could deadlock when the child fills
        // the unread one.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(file + " " + string.Join(' ', args) + " failed (" + process.ExitCode + "): " + error);
        }

        return output.Result;
    }
}
