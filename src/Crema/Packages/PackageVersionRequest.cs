namespace Crema.Packages;

/// <summary>A request of the newest package version from the content server.</summary>
public sealed class PackageVersionRequest : PackageOperation
{
    /// <summary>The server's version text once succeeded.</summary>
    public string PackageVersion { get; internal set; } = string.Empty;
}
