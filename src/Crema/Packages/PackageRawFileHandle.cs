/*
 * Holds the bytes of one raw file from the moment the package calls Complete until release, which
 * drops them and gives the slot back to the package.
 */
namespace Crema.Packages;

/// <summary>A package's handle of the raw bytes of an asset's file.</summary>
internal sealed class PackageRawFileHandle(ContentPackage package, string location) : RawFileHandle
{
    private byte[]? data;
    private string? error;
    private bool done;

    internal AssetSlot? Slot { get; set; }

    public override bool IsDone => done;

    public override string Location => location;

    public override string? Error => error;

    public override byte[]? GetRawFileData() => IsValid ? data : null;

    /// <summary>
    /// Only the first call counts. A handle released before its load ends still becomes done and
    /// notifies, but keeps no bytes.
    /// </summary>
    internal void Complete(byte[]? loaded, string? failure)
    {
        if (done)
        {
            return;
        }
        data = IsValid ? loaded : null;
        error = failure ?? (loaded is null ? $"'{location}' did not load" : null);
        done = true;
        NotifyCompleted();
    }

    protected override void OnRelease()
    {
        data = null;
        package.ReleaseSlot(Slot);
        package.OnHandleReleased(this);
        Slot = null;
    }
}
