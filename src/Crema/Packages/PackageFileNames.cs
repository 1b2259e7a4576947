namespace Crema.Packages;

/// <summary>The names of a package's files on the content server, in the offline copy and in the cache.</summary>
public static class PackageFileNames
{
    /// <summary>Folder of the offline copy beside the executable.</summary>
    public const string BuiltinFolderName = "BuildinFiles";

    /// <summary>"PackageManifest_{package}.version": the text of the current version.</summary>
    public static string VersionFile(string package) => $"PackageManifest_{package}.version";

    /// <summary>"PackageManifest_{package}_{version}.manifest": the signed manifest of one version.</summary>
    public static string ManifestFile(string package, string version) => $"PackageManifest_{package}_{version}.manifest";
}
