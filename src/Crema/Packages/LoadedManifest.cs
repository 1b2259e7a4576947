namespace Crema.Packages;

/// <summary>A verified manifest and where it came from.</summary>
internal sealed record LoadedManifest(PackageManifest Manifest, string Sha256, string Source)
{
    public const string FromCache = "cache";
    public const string FromBuiltin = "builtin";
    public const string FromSimulation = "simulation";
    public const string Empty = "empty";

    public string Version => Manifest.Version;
}
