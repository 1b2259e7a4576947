namespace Crema.Storage;

/// <summary>The data folder one world was told to use (a world service behind
/// <see cref="UserDataPaths.Override"/>). Read from worker threads too.</summary>
internal sealed class DataFolderOverride
{
    private volatile string? folder;

    public string? Folder
    {
        get => folder;
        set => folder = value;
    }
}
