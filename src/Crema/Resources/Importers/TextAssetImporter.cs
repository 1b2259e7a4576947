namespace Crema.Resources.Importers;

/// <summary>Reads text and byte files (scripts, tables, notes, plain JSON) into <see cref="TextAsset"/>s.</summary>
internal sealed class TextAssetImporter : IAssetImporter
{
    public IReadOnlyList<string> Suffixes { get; } = [".txt", ".bytes", ".lua", ".md", ".csv", ".json"];

    public Type? MainKind => typeof(TextAsset);

    public Type? ResolveKind(Type requested) => requested.IsAssignableFrom(typeof(TextAsset)) ? typeof(TextAsset) : null;

    public object Import(AssetImportContext context) => new TextAsset(context.ReadAllBytes(), context.Name);
}
