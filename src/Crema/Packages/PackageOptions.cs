using Crema.Storage;

namespace Crema.Packages;

/// <summary>The settings every play mode shares: which keys to trust, where the cache and the
/// shipped files live, and the download limits.</summary>
public abstract class PackageOptions
{
    /// <summary>The play mode these options start.</summary>
    public abstract PackagePlayMode Mode { get; }

    /// <summary>The keys manifest signatures must come from.</summary>
    public PackageTrust Trust { get; set; } = new();

    /// <summary>Root of the download cache; null: "Packages" in the user data folder. Each package gets a folder inside.</summary>
    public string? SandboxRoot { get; set; }

    /// <summary>The shipped files; null: "BuildinFiles" beside the executable.</summary>
    public string? BuiltinRoot { get; set; }

    /// <summary>Free bytes on the drive of a folder; null: the drive's real free space. Tests replace it.</summary>
    public Func<string, long>? FreeSpaceProbe { get; set; }

    /// <summary>A download that receives nothing for this long is abandoned and retried.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Wait between two tries of one file.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Bytes kept free on top of the download's total.</summary>
    public long FreeSpaceMargin { get; set; } = 1024 * 1024;

    internal string ResolvedSandboxRoot => Path.GetFullPath(SandboxRoot ?? Path.Combine(UserDataPaths.DataFolder, "Packages"));

    internal string ResolvedBuiltinRoot => Path.GetFullPath(BuiltinRoot ?? Path.Combine(AppContext.BaseDirectory, PackageFileNames.BuiltinFolderName));
}
