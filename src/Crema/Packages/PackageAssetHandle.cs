/*
 * Keeps the loaded asset until release: Complete stores the outcome once and runs the callbacks,
 * and OnRelease clears the asset and hands the slot back to the package.
 */
namespace Crema.Packages;

/// <summary>A package's handle of one loaded asset.</summary>
internal sealed class PackageAssetHandle(ContentPackage package, string location) : AssetHandle
{
    private object? asset;
    private string? error;
    private bool done;

    internal AssetSlot? Slot { get; set; }

    public override bool IsDone => done;

    public override string Location => location;

    public override string? Error => error;

    public override object? AssetObject => IsValid ? asset : null;

    internal void Complete(object? loaded, string? failure)
    {
        if (done)
        {
            return;
        }
        // A handle released before its load ended still finishes and notifies, but keeps no asset.
        asset = IsValid ? loaded : null;
        error = failure ?? (loaded is null ? $"'{location}' did not load" : null);
        done = true;
        NotifyCompleted();
    }

    protected override void OnRelease()
    {
        asset = null;
        package.ReleaseSlot(Slot);
        package.OnHandleReleased(this);
        Slot = null;
    }
}
