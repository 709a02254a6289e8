using GameHall.Engine.Logging;

namespace GameHall.Shell.Core;

/// <summary>The log gate: lines reach the engine log only while <see cref="AppConst.IsDebug"/> is true.</summary>
public static class Debuger
{
    public static void Log(object? message)
    {
        if (AppConst.IsDebug)
        {
            EngineLog.Info(message);
        }
    }

    public static void LogWarning(object? message)
    {
        if (AppConst.IsDebug)
        {
            EngineLog.Warning(message);
        }
    }

    public static void LogError(object? message)
    {
        if (AppConst.IsDebug)
        {
            EngineLog.Error(message);
        }
    }
}
