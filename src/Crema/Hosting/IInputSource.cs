using Crema.Input;

namespace Crema.Hosting;

/// <summary>The input half of a backend: collects platform events and hands them over in order.</summary>
public interface IInputSource
{
    /// <summary>Reads the platform's pending events and keeps what changed (called at the start of
    /// a frame and, by the backend, while it waits for the next one).</summary>
    void Poll();

    /// <summary>Queues every event collected since the last call into <paramref name="input"/>,
    /// oldest first; <see cref="InputSystem.BeginFrame"/> then applies them.</summary>
    void Feed(InputSystem input);
}
