using Serilog;

namespace GameHall.Engine.Logging;

/// <summary>Points the engine log at the console and at a daily rolling file in the log folder.</summary>
public static class LogSetup
{
    private const string Template = "{Timestamp:HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}{Exception}";

    /// <summary>
    /// The folder is owner-only, and so are the log files an earlier version left; new files and
    /// their daily rolls are owner-only through the process's creation mask (<see cref="Storage.OwnerOnly"/>).
    /// </summary>
    public static void Configure(string logFolder, bool console = true)
    {
        Storage.OwnerOnly.SecureFolder(logFolder);
        Storage.OwnerOnly.SecureFiles(logFolder, "*.log");
        var config = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.File(
                Path.Combine(logFolder, "gamehall-.log"),
                outputTemplate: Template,
                rollingInterval: RollingInterval.Day,
                retainedFileCountLimit: 7,
                fileSizeLimitBytes: 32 * 1024 * 1024,
                rollOnFileSizeLimit: true,
                shared: true);
        if (console)
        {
            config = config.WriteTo.Console(outputTemplate: Template, standardErrorFromLevel: null);
        }

        Log.Logger = config.CreateLogger();
    }

    public static void Close() => Log.CloseAndFlush();
}
