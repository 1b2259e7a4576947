namespace Crema.Packages;

/// <summary>One bundle of a package version: a file holding a group of assets, with the size and
/// SHA-256 hash every copy must match.</summary>
public sealed class ManifestBundle
{
    /// <summary>The bundle's file name (content-addressed: the same bytes keep the same name).</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Size in bytes.</summary>
    public long Size { get; set; }

    /// <summary>SHA-256 of the whole file, lower-case hex.</summary>
    public string Sha256 { get; set; } = string.Empty;
}
