namespace Crema.Diagnostics;

/// <summary>Writes information to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();

    /// <inheritdoc />
    public void Write(LogSeverity severity, string message)
    {
        lock (gate)
        {
            if (severity == LogSeverity.Info)
            {
                Console.Out.WriteLine(message);
            }
            else
            {
                Console.Error.WriteLine(message);
            }
        }
    }
}
