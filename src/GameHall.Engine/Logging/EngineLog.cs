using Serilog;
using Serilog.Events;

namespace GameHall.Engine.Logging;

/// <summary>
/// The engine log: every line goes to Serilog (console and rolling file, see <see cref="LogSetup"/>)
/// and to the listeners of <see cref="MessageLogged"/>, which tests use to capture lines.
/// </summary>
public static class EngineLog
{
    /// <summary>Raised for every line of this engine context, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged
    {
        add => EngineContext.Current.MessageLogged += value;
        remove => EngineContext.Current.MessageLogged -= value;
    }

    public static void Info(object? message) => Write(LogLevel.Information, message);

    public static void Warning(object? message) => Write(LogLevel.Warning, message);

    public static void Error(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message)
    {
        var text = message?.ToString() ?? "Null";
        Log.Logger.Write(ToSerilog(level), "{Line:l}", text);
        EngineContext.Current.MessageLogged?.Invoke(level, text);
    }

    private static LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        _ => LogEventLevel.Information,
    };
}
