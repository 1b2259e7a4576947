/*
 * Subscribes to the engine's static log event on construction and stores each line until Dispose
 * unsubscribes. A lock guards the list, so lines may arrive from one thread while a test reads on
 * another.
 */
using Crema.Diagnostics;

namespace VoCafe.Testing;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<(LogSeverity Severity, string Message)> lines = new();

    public LogCapture()
    {
        EngineLog.LineWritten += OnLine;
    }

    /// <summary>The lines so far, in order.</summary>
    public IReadOnlyList<(LogSeverity Severity, string Message)> Lines
    {
        get
        {
            lock (gate)
            {
                // The copy is taken under the lock, so callers can enumerate it while new lines
                // arrive; it does not grow afterwards.
                return lines.ToArray();
            }
        }
    }

    /// <summary>The messages of one severity.</summary>
    public IReadOnlyList<string> Of(LogSeverity severity) =>
        Lines.Where(l => l.Severity == severity).Select(l => l.Message).ToArray();

    /// <summary>The warning messages.</summary>
    public IEnumerable<string> Warnings => Of(LogSeverity.Warning);

    /// <summary>
    /// Without this the static event would keep the object alive and collecting lines from later
    /// tests. Captured lines stay readable.
    /// </summary>
    public void Dispose() => EngineLog.LineWritten -= OnLine;

    private void OnLine(LogSeverity severity, string message)
    {
        lock (gate)
        {
            lines.Add((severity, message));
        }
    }
}
