namespace Crema.Packages;

/// <summary>What a package says about one asset, for queries by tag or location.</summary>
public sealed record PackageAssetInfo(string Location, string Path, string Bundle, IReadOnlyList<string> Tags, string Kind);
