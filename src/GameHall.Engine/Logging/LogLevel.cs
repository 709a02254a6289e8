/*
 * Severities for EngineLog, which maps them to Serilog's levels.
 */
namespace GameHall.Engine.Logging;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
