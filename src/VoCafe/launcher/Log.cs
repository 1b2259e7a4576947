using Crema.Diagnostics;
using Vo;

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

    /// <summary>The current world's level (<see cref="LogLevelType.Info"/> until set, and without a
    /// world); lines below it are dropped.</summary>
    /// <exception cref="InvalidOperationException">A level other than Info is set while no world is running.</exception>
    public static LogLevelType logLevelType
    {
        get => WorldState<LogLevelState>.Existing?.Level ?? LogLevelType.Info;
        set => WorldState<LogLevelState>.Set("Log.logLevelType", value == LogLevelType.Info, s => s.Level = value);
    }

    public static void Info(string message) => Write(LogLevelType.Info, LogSeverity.Info, message);

    public static void InfoFormat(string format, params object?[] args) => Write(LogLevelType.Info, LogSeverity.Info, format, args);

    public static void Warning(string message) => Write(LogLevelType.Warning, LogSeverity.Warning, message);

    public static void WarningFormat(string format, params object?[] args) => Write(LogLevelType.Warning, LogSeverity.Warning, format, args);

    public static void Error(string message) => Write(LogLevelType.Error, LogSeverity.Error, message);

    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevelType.Error, LogSeverity.Error, format, args);

    private static void Write(LogLevelType level, LogSeverity severity, string message)
    {
        if (logLevelType <= level)
        {
            EngineLog.Write(severity, message);
        }
    }

    // Formatting only happens when the line is let through.
    private static void Write(LogLevelType level, LogSeverity severity, string format, object?[] args)
    {
        if (logLevelType <= level)
        {
            EngineLog.Write(severity, string.Format(format, args));
        }
    }
}
