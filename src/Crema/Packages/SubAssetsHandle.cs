namespace Crema.Packages;

/// <summary>The handle of a load of every sub-asset of one asset.</summary>
public abstract class SubAssetsHandle : HandleBase
{
}
