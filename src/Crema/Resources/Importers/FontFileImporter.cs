namespace Crema.Resources.Importers;

/// <summary>Reads TrueType and OpenType files into <see cref="FontFile"/>s.</summary>
internal sealed class FontFileImporter : IAssetImporter
{
    public IReadOnlyList<string> Suffixes { get; } = [".ttf", ".otf"];

    public Type? MainKind => typeof(FontFile);

    public Type? ResolveKind(Type requested) => requested.IsAssignableFrom(typeof(FontFile)) ? typeof(FontFile) : null;

    public object Import(AssetImportContext context) => new FontFile(context.ReadAllBytes(), context.Name);
}
