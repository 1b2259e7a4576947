namespace Crema.Packages;

/// <summary>An update of a package's manifest to a given version (fetched and verified, not yet current).</summary>
public sealed class ManifestUpdate : PackageOperation
{
    /// <summary>The version asked for.</summary>
    public string PackageVersion { get; internal init; } = string.Empty;
}
