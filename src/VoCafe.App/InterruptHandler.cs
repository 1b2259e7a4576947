using System.Runtime.InteropServices;
using Crema;
using Crema.Diagnostics;

namespace VoCafe.App;

/// <summary>
/// Ctrl+C while the game runs: the first asks the world to quit after its frame, the way closing
/// the window does; a second ends the process at once, since a script that never returns keeps
/// the frame from ever ending.
/// </summary>
public sealed class InterruptHandler : IDisposable
{
    /// <summary>Exit code of a process ended by a second Ctrl+C (128 + SIGINT, as shells report it).</summary>
    public const int ForcedExitCode = 130;

    private readonly World world;
    private readonly Action<int> exit;
    private readonly PosixSignalRegistration? registration;
    private int interrupts;

    /// <summary>Handles interrupts for <paramref name="world"/>; <paramref name="exit"/> ends the
    /// process (<see cref="Environment.Exit"/> when null). With <paramref name="listen"/> the
    /// handler takes the process's interrupt signal (Ctrl+C) until disposed.</summary>
    public InterruptHandler(World world, Action<int>? exit = null, bool listen = true)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.exit = exit ?? Environment.Exit;
        if (listen)
        {
            registration = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        }
    }

    /// <summary>Handles one Ctrl+C. Returns true when the process goes on (the first), false when
    /// it was ended.</summary>
    public bool Interrupt()
    {
        if (Interlocked.Increment(ref interrupts) == 1)
        {
            EngineLog.Info("Ctrl+C: quitting after this frame (press Ctrl+C again to end at once)");
            world.RequestQuit();
            return true;
        }
        EngineLog.Warning("Ctrl+C again: ending the process now");
        exit(ForcedExitCode);
        return false;
    }

    /// <summary>Detaches from the console.</summary>
    public void Dispose() => registration?.Dispose();

    private void OnSignal(PosixSignalContext context) => context.Cancel = Interrupt();
}
