namespace Engine.Runtime;

/// <summary>What <see cref="PkAsseter"/> keeps for one world (a world service): the loader, the
/// two callbacks and the package layer's unused-asset sweep. Disposing the world releases the loader.</summary>
internal sealed class PkAsseterState : IDisposable
{
    public IResLoader? Loader { get; set; }

    public Action? OnInitialized { get; set; }

    public Action? OnReleased { get; set; }

    public Action? UnusedAssetSweep { get; set; }

    public void Dispose()
    {
        IResLoader? loader = Loader;
        Loader = null;
        OnInitialized = null;
        OnReleased = null;
        UnusedAssetSweep = null;
        loader?.Release();
    }
}
