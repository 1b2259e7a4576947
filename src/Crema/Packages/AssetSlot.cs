namespace Crema.Packages;

/// <summary>The reference count of one location: handles on it, plus loaded assets that use it.</summary>
internal sealed class AssetSlot(ManifestAsset asset)
{
    public ManifestAsset Asset { get; } = asset;

    public int References { get; set; }

    /// <summary>True once something may have been loaded into the store for it.</summary>
    public bool Loaded { get; set; }
}
