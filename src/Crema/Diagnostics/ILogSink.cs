namespace Crema.Diagnostics;

/// <summary>A destination for engine log lines (console, rolling file, an on-screen overlay, a test).</summary>
public interface ILogSink
{
    /// <summary>Writes one line. Called on whichever thread logged; implementations lock as needed.</summary>
    void Write(LogSeverity severity, string message);
}
