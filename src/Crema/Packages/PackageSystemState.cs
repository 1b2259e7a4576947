namespace Crema.Packages;

/// <summary>What the package manager keeps for one world: its running state, the default package
/// and the per-frame time budget. A world service; disposing the world shuts the manager down.</summary>
internal sealed class PackageSystemState : IDisposable
{
    public PackageRuntime? Runtime { get; set; }

    public ContentPackage? DefaultPackage { get; set; }

    public int TimeBudgetMilliseconds { get; set; } = 30;

    public void Dispose()
    {
        Runtime?.Dispose();
        Runtime = null;
        DefaultPackage = null;
    }
}
