namespace Crema.Packages;

/// <summary>The handle of a load of every sub-asset of one asset.</summary>
public abstract class SubAssetsHandle : HandleBase
{
    /// <summary>The main asset, then its sub-assets (empty while loading, after a failure and after release).</summary>
    public virtual IReadOnlyList<object> AllAssetObjects => [];
}
