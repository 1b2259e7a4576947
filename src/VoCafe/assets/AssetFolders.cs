namespace Engine.Runtime;

/// <summary>The folders one world was told to read packages from (a world service behind
/// <c>BundlePathUtils.PackagedDataFolder</c> and <c>PkAssetSimLoader.ContentFolder</c>) and the
/// answers <see cref="PackagedFilesHelper"/> gave about the packaged folder. Read from worker threads too.</summary>
internal sealed class AssetFolders
{
    private volatile string? packagedDataFolder;
    private volatile string? contentFolder;

    /// <summary>The packaged data folder in place of the executable's, or null.</summary>
    public string? PackagedDataFolder
    {
        get => packagedDataFolder;
        set
        {
            lock (PackagedFiles)
            {
                // The answers were about the folder that was: a new one is asked afresh.
                packagedDataFolder = value;
                PackagedFiles.Clear();
            }
        }
    }

    /// <summary>The package content of the editor simulation, or null.</summary>
    public string? ContentFolder
    {
        get => contentFolder;
        set => contentFolder = value;
    }

    /// <summary>Whether a relative path is a packaged file, per path asked; lock it to use it.</summary>
    public Dictionary<string, bool> PackagedFiles { get; } = new(StringComparer.Ordinal);
}
