namespace Crema.Resources;

/// <summary>
/// Reads one kind of resources file into assets. The store gives every file to the importer
/// with the longest matching suffix; a resources path can have several files (an image and its
/// atlas), and a load goes to the first importer, in registration order, that makes the
/// requested type.
/// </summary>
public interface IAssetImporter
{
    /// <summary>File suffixes this importer reads, with the dot (".png", ".template.json"); matched ignoring case.</summary>
    IReadOnlyList<string> Suffixes { get; }

    /// <summary>The type an untyped load returns, or null when the kind can only be loaded by type.</summary>
    Type? MainKind { get; }

    /// <summary>The asset type this importer makes for a request of <paramref name="requested"/>, or null when it makes none.</summary>
    Type? ResolveKind(Type requested);

    /// <summary>Makes one asset of <see cref="AssetImportContext.Kind"/>. Malformed files throw
    /// (<see cref="TemplateFormatException"/> for JSON); the store logs nothing on its own.</summary>
    object Import(AssetImportContext context);

    /// <summary>What a load-all of <paramref name="path"/> returns: the main asset, then its sub-assets.</summary>
    IReadOnlyList<object> LoadAll(ResourceStore store, string path) =>
        MainKind is not null && store.Load(path, MainKind) is { } main ? [main] : [];
}
