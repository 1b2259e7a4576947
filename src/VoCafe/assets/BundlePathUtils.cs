using System.Collections;
using System.Text;
using Crema.Diagnostics;
using Crema.Packages;
using Crema.Storage;
using EngineUtils;
using Vo;

namespace Engine.Runtime.Bundle;

/// <summary>
/// Paths of the package files on this machine and the reader of the local package version text.
/// The packaged data folder is the executable's folder (read-only in an installed game); the
/// writable data folder is the user data folder.
/// </summary>
public static class BundlePathUtils
{
    public const string Ext = ".bundle";
    public const string DatabaseName = "database";
    public const string DatabasePath = "database.bundle";
    public const string VersionPath = "version.txt";

    private static readonly StringBuilder Builder = new(128);
    /// <summary>The read-only packaged data folder: the executable's folder unless set for the
    /// current world (tests, tools); a new world starts from the executable's folder again.</summary>
    public static string PackagedDataFolder
    {
        get => WorldState<AssetFolders>.Existing?.PackagedDataFolder ?? Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        set
        {
            string? folder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
            WorldState<AssetFolders>.Set("BundlePathUtils.PackagedDataFolder", folder is null, s => s.PackagedDataFolder = folder);
        }
    }

    /// <summary>The writable data folder (the user data folder).</summary>
    public static string WritableDataFolder => UserDataPaths.DataFolder;

    /// <summary>Root of the package manager's download cache: "Packages" in the writable data folder.</summary>
    public static string SandboxRoot => Path.Combine(WritableDataFolder, "Packages");

    public static string externalBundleDirectory => WritableDataFolder + "/bundles/";
    public static string packagedBundleDirectory => PackagedDataFolder + "/bundles/";
    public static string ExternalDatabasePath => WritableDataFolder + "/" + DatabasePath;
    public static string packagedDatabasePath => PackagedDataFolder + "/" + DatabasePath;

    /// <summary>The shipped version file of the default package.</summary>
    public static string ShippedVersionFile =>
        PackagedDataFolder + "/" + PackageFileNames.BuiltinFolderName + "/" + PackageFileNames.VersionFile(PkAssetLoaderBase.PackageName);

    /// <summary>The cached version file of the default package (written by the hot update).</summary>
    public static string CachedVersionFile =>
        PackageSystem.TryGetPackage(PkAssetLoaderBase.PackageName)?.CachedVersionFilePath
        ?? Path.Combine(SandboxRoot, PkAssetLoaderBase.PackageName, PackageFileNames.VersionFile(PkAssetLoaderBase.PackageName));

    /// <summary>Delivers the local package version: the cached version file, else the shipped one
    /// (both synchronously), else a fetch of the shipped path (later; "" on failure).</summary>
    public static void GetVersionText(Action<string> callback)
    {
        string? text = TryRead(CachedVersionFile) ?? TryRead(ShippedVersionFile);
        if (text is not null)
        {
            callback(text);
            return;
        }
        StartGet_Resource(ShippedVersionFile, callback);
    }

    /// <summary>GETs <paramref name="path"/> (a web address or a local file) with a 2-second timeout;
    /// the callback gets the text, or "" on any failure, on the main thread.</summary>
    public static void StartGet_Resource(string path, Action<string> callback)
    {
        Task<string> fetch = Fetch(path);
        YieldHelper.instance.StartRoutine(Deliver(fetch, callback));
    }

    public static string GeDatabasePath(bool forcePackagedDirectory) =>
        forcePackagedDirectory || !File.Exists(ExternalDatabasePath) ? packagedDatabasePath : ExternalDatabasePath;

    public static string GetBundleFilePath(string relativePath, bool forcePackagedDirectory)
    {
        lock (Builder)
        {
            if (!forcePackagedDirectory)
            {
                Builder.Clear().Append(externalBundleDirectory).Append(relativePath).Append(Ext);
                string external = Builder.ToString();
                if (File.Exists(external))
                {
                    return external;
                }
            }
            return Builder.Clear().Append(packagedBundleDirectory).Append(relativePath).Append(Ext).ToString();
        }
    }

    private static string? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"BundlePathUtils: cannot read {path}: {e.Message}");
            return null;
        }
    }

    private static async Task<string> Fetch(string path)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            if (Uri.TryCreate(path, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
                return await client.GetStringAsync(uri, timeout.Token).ConfigureAwait(false);
            }
            string file = uri is { IsFile: true } ? uri.LocalPath : path;
            return await File.ReadAllTextAsync(file, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or UriFormatException)
        {
            return string.Empty;
        }
    }

    private static IEnumerator Deliver(Task<string> fetch, Action<string> callback)
    {
        // Always later than the call, as a fetch is, even when the answer was at hand.
        yield return null;
        while (!fetch.IsCompleted)
        {
            yield return null;
        }
        callback(fetch.IsCompletedSuccessfully ? fetch.GetAwaiter().GetResult() : string.Empty);
    }
}
