using Crema.Diagnostics;

namespace Crema.Hosting;

/// <summary>Says once per call, per backend, that the backend cannot do what was asked.</summary>
public sealed class UnsupportedCalls
{
    private readonly string backend;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>Creates the reporter for the backend named <paramref name="backend"/>.</summary>
    public UnsupportedCalls(string backend) => this.backend = backend;

    /// <summary>Logs "<paramref name="call"/> is not supported" with the reason, the first time only.
    /// Returns true when it logged.</summary>
    public bool Report(string call, string reason)
    {
        lock (reported)
        {
            if (!reported.Add(call))
            {
                return false;
            }
        }
        EngineLog.Warning($"{backend} backend: {call} is not supported ({reason}); later calls are ignored silently");
        return true;
    }
}
