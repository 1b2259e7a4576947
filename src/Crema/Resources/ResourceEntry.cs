namespace Crema.Resources;

/// <summary>One resources path of the index and its files, in importer order.</summary>
internal sealed class ResourceEntry
{
    public ResourceEntry(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public List<(IAssetImporter Importer, string File)> Files { get; } = new();

    public IReadOnlyList<string> FileNames => Files.Select(f => f.File).ToArray();
}
