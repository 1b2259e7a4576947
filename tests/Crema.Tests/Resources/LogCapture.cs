/*
 * Subscribes to the static engine log on construction and keeps lines until Dispose, so create it
 * before the action under test.
 */
using Crema.Diagnostics;

namespace Crema.Tests.Resources;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Kept in a field so Dispose removes the same delegate.
    /// </summary>
    private readonly Action<LogSeverity, string> handler;

    public LogCapture()
    {
        handler = (s, m) => Lines.Add((s, m));
        EngineLog.LineWritten += handler;
    }

    public List<(LogSeverity Severity, string Message)> Lines { get; } = new();

    public IEnumerable<string> Warnings => Lines.Where(l => l.Severity == LogSeverity.Warning).Select(l => l.Message);

    public void Dispose() => EngineLog.LineWritten -= handler;
}
