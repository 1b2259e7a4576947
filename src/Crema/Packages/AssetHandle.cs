namespace Crema.Packages;

/// <summary>The handle of a load of one asset.</summary>
public abstract class AssetHandle : HandleBase
{
}
