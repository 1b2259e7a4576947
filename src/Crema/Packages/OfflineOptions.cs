namespace Crema.Packages;

/// <summary>Offline: everything ships beside the executable in the built-in folder.</summary>
public sealed class OfflineOptions : PackageOptions
{
    /// <inheritdoc />
    public override PackagePlayMode Mode => PackagePlayMode.Offline;
}
