namespace Engine.Runtime;

/// <summary>What <see cref="Asseter"/> keeps for one world (a world service): the loader, the load
/// monitor and the two callbacks. Disposing the world releases the loader.</summary>
internal sealed class AsseterState : IDisposable
{
    public IAssetLoader? Loader { get; set; }

    public IAssetLoadMonitor? AssetLoadMonitor { get; set; }

    public Action? OnInitialized { get; set; }

    public Action? OnReleased { get; set; }

    public void Dispose()
    {
        IAssetLoader? loader = Loader;
        Loader = null;
        AssetLoadMonitor = null;
        OnInitialized = null;
        OnReleased = null;
        loader?.Release();
    }
}
