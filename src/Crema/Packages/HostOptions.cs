namespace Crema.Packages;

/// <summary>Host: shipped bundles first, then a cache filled from the content server by the update.</summary>
public sealed class HostOptions : RemoteOptions
{
    /// <inheritdoc />
    public override PackagePlayMode Mode => PackagePlayMode.Host;
}
