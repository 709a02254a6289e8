/*
 * Launches the app's DLL with the dotnet host, waits for it within a limit, and returns its exit
 * code, output and process id.
 */
using System.Diagnostics;

namespace GameHall.EndToEnd.Tests;

/// <summary>Runs the built app as a child process and collects its output.</summary>
internal static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "GameHall.App.dll");

    public static async Task<(int ExitCode, string Output, int Pid)> RunAsync(TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet", [AppDll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        using var process = Process.Start(start)!;
        // Both reads start before the wait; a child that fills an unread pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not stop within {limit}: {string.Join(' ', args)}");
        }

        // Error output is appended after standard output, so line order holds within each stream
        // but not between the two.
        return (process.ExitCode, await stdout + await stderr, process.Id);
    }
}
