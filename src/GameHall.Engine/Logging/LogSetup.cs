/*
 * Builds the global Serilog logger that EngineLog writes through, so Configure has to run before
 * lines can reach the file, and Close flushes what is still buffered.
 */
using Serilog;

namespace GameHall.Engine.Logging;

/// <summary>Points the engine log at the console and at a daily rolling file in the log folder.</summary>
public static class LogSetup
{
    private const string Template = "{Timestamp:HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}{Exception}";

    public static void Configure(string logFolder, bool console = true)
    {
        Directory.CreateDirectory(logFolder);
        // A new file starts each day and also at 32 MiB; the limit of seven counts both kinds, so
        // one busy day can push out older days.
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
