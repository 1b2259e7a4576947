using System.Text;

namespace Crema.Resources;

/// <summary>What an importer gets for one load: the resources path, its file, the kind to make,
/// the store (for assets it depends on) and a way to register sub-assets.</summary>
public sealed class AssetImportContext
{
    private readonly IReadOnlyList<string> entryFiles;
    private readonly IReadOnlyDictionary<string, byte[]>? prefetched;
    private readonly List<object> subAssets = new();

    internal AssetImportContext(ResourceStore store, string path, string file, Type kind,
        IReadOnlyList<string> entryFiles, IReadOnlyDictionary<string, byte[]>? prefetched)
    {
        Store = store;
        Path = path;
        File = file;
        Kind = kind;
        this.entryFiles = entryFiles;
        this.prefetched = prefetched;
    }

    /// <summary>The store doing the load; load dependencies through it so they are shared.</summary>
    public ResourceStore Store { get; }

    /// <summary>The world assets are made for.</summary>
    public World World => Store.World;

    /// <summary>The resources path, without extension.</summary>
    public string Path { get; }

    /// <summary>Full path of the file this importer reads.</summary>
    public string File { get; }

    /// <summary>The file relative to the resources folder, for messages ("Launcher/logo.png").</summary>
    public string DisplayName => DisplayNameOf(File);

    /// <summary>The asset type to make.</summary>
    public Type Kind { get; }

    /// <summary>The last segment of the path: the asset's name.</summary>
    public string Name => ResourcePaths.LastSegment(Path);

    /// <summary>Another file of the same resources path ending in one of <paramref name="suffixes"/>, or null.</summary>
    public string? FindFile(params string[] suffixes)
    {
        foreach (string f in entryFiles)
        {
            foreach (string s in suffixes)
            {
                if (f.EndsWith(s, StringComparison.OrdinalIgnoreCase))
                {
                    return f;
                }
            }
        }
        return null;
    }

    /// <summary>The bytes of <paramref name="file"/> (this importer's file when null).</summary>
    public byte[] ReadAllBytes(string? file = null)
    {
        file ??= File;
        return prefetched is not null && prefetched.TryGetValue(file, out byte[]? bytes) ? bytes : Store.ReadFile(file);
    }

    /// <summary>The text of <paramref name="file"/> as UTF-8 (this importer's file when null).</summary>
    public string ReadAllText(string? file = null)
    {
        byte[] bytes = ReadAllBytes(file);
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The path of <paramref name="file"/> relative to the resources folder.</summary>
    public string DisplayNameOf(string file) =>
        System.IO.Path.GetRelativePath(Store.RootFolder, file).Replace('\\', '/');

    /// <summary>Registers an asset made along with the main one (an atlas's sprites); it is
    /// unloaded with the main asset.</summary>
    public void AddSubAsset(object asset) => subAssets.Add(asset);

    internal IReadOnlyList<object> SubAssets => subAssets;
}
