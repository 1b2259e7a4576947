namespace Crema.Packages;

/// <summary>Web mini-game: the newest manifest is fetched at start and bundles are downloaded on first use.</summary>
public sealed class WebOptions : RemoteOptions
{
    /// <inheritdoc />
    public override PackagePlayMode Mode => PackagePlayMode.Web;
}
