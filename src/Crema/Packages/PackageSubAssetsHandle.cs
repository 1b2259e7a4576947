/*
 * Holds the list of objects loaded for one location, from Complete until release empties it and
 * returns the slot to the package.
 */
namespace Crema.Packages;

/// <summary>A package's handle of an asset and all its sub-assets.</summary>
internal sealed class PackageSubAssetsHandle(ContentPackage package, string location) : SubAssetsHandle
{
    private IReadOnlyList<object> assets = [];
    private string? error;
    private bool done;

    internal AssetSlot? Slot { get; set; }

    public override bool IsDone => done;

    public override string Location => location;

    public override string? Error => error;

    public override IReadOnlyList<object> AllAssetObjects => IsValid ? assets : [];

    /// <summary>
    /// Only the first call counts. An empty list is a failure even when none is given: zero objects
    /// and a null failure yield "did not load".
    /// </summary>
    internal void Complete(IReadOnlyList<object> loaded, string? failure)
    {
        if (done)
        {
            return;
        }
        assets = IsValid ? loaded : [];
        error = failure ?? (loaded.Count == 0 ? $"'{location}' did not load" : null);
        done = true;
        NotifyCompleted();
    }

    protected override void OnRelease()
    {
        assets = [];
        package.ReleaseSlot(Slot);
        package.OnHandleReleased(this);
        Slot = null;
    }
}
