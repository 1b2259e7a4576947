using Crema.Packages;

namespace Engine.Runtime;

/// <summary>The loader of the offline mode: every bundle ships beside the executable (BuildinFiles/).</summary>
public sealed class PkAssetOfflineLoader : PkAssetLoaderBase
{
    public override PackageOptions CreateInitParams() => new OfflineOptions();
}
