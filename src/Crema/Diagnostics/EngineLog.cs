namespace Crema.Diagnostics;

/// <summary>
/// The engine's log. Lines go unchanged (no prefix, no time stamp) to every registered sink;
/// sinks decide how to decorate them. Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];

    /// <summary>Raised after every line, on the logging thread (tests and overlays listen here).</summary>
    public static event Action<LogSeverity, string>? LineWritten;

    /// <summary>Adds a sink.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    /// <summary>Removes a sink added earlier.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Replaces every sink (for example to silence the console in benchmarks).</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (Gate)
        {
            sinks = newSinks.ToArray();
        }
    }

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogSeverity.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogSeverity.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogSeverity.Error, message);

    /// <summary>Writes an error line for an exception caught at a boundary, with its context.</summary>
    public static void Exception(Exception e, string context) =>
        Write(LogSeverity.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Writes one line to every sink.</summary>
    public static void Write(LogSeverity severity, string message)
    {
        ILogSink[] current = sinks;
        foreach (ILogSink sink in current)
        {
            try
            {
                sink.Write(severity, message);
            }
            catch (IOException)
            {
                // A full disk or a closed console must not take the game down.
            }
        }
        LineWritten?.Invoke(severity, message);
    }
}
