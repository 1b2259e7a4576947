using Engine.Runtime;

namespace Vo;

/// <summary>Options of one world's game core (a world service that tests and tools register):
/// stand-in loaders for the load modes, and a signal when the framework services started.</summary>
internal sealed class GameCoreOptions
{
    /// <summary>Replaces the loader of a mode when it returns one.</summary>
    public Func<ELoadType, IResLoader?>? LoaderFactory { get; set; }

    /// <summary>Raised at the end of every <see cref="GameCoreManager.OnInitialized"/>.</summary>
    public event Action? ServicesStarted;

    internal void RaiseServicesStarted() => ServicesStarted?.Invoke();
}
