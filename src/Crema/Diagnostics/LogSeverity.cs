namespace Crema.Diagnostics;

/// <summary>Severity of an engine log line.</summary>
public enum LogSeverity
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
