using Crema.Diagnostics;

namespace Core;

/// <summary>
/// The framework log. Every line goes to the engine log unchanged when the current level lets it
/// through; <see cref="logLevelType"/> starts at <see cref="LogLevelType.Info"/> and is set from
/// the settings object at start-up.
/// </summary>
public static class Log
{
    /// <summary>Levels from most to least talkative.</summary>
    public enum LogLevelType
    {
        All = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
        Off = 4,
    }

    /// <summary>The current level; lines below it are dropped.</summary>
    public static LogLevelType logLevelType = LogLevelType.Info;

    public static void Info(string message)
    {
        if (logLevelType <= LogLevelType.Info)
        {
            EngineLog.Info(message);
        }
    }

    public static void InfoFormat(string format, params object?[] args)
    {
        if (logLevelType <= LogLevelType.Info)
        {
            EngineLog.Info(string.Format(format, args));
        }
    }

    public static void Warning(string message)
    {
        if (logLevelType <= LogLevelType.Warning)
        {
            EngineLog.Warning(message);
        }
    }

    public static void WarningFormat(string format, params object?[] args)
    {
        if (logLevelType <= LogLevelType.Warning)
        {
            EngineLog.Warning(string.Format(format, args));
        }
    }

    public static void Error(string message)
    {
        if (logLevelType <= LogLevelType.Error)
        {
            EngineLog.Error(message);
        }
    }

    public static void ErrorFormat(string format, params object?[] args)
    {
        if (logLevelType <= LogLevelType.Error)
        {
            EngineLog.Error(string.Format(format, args));
        }
    }
}
