using Crema.Text;

namespace Crema.Resources.Importers;

/// <summary>Reads TrueType and OpenType files into <see cref="FontFile"/>s, or straight into a
/// <see cref="Font"/> with its glyph atlases when a text asks for one.</summary>
internal sealed class FontFileImporter : IAssetImporter
{
    public IReadOnlyList<string> Suffixes { get; } = [".ttf", ".otf"];

    public Type? MainKind => typeof(FontFile);

    public Type? ResolveKind(Type requested)
    {
        if (requested.IsAssignableFrom(typeof(FontFile)))
        {
            return typeof(FontFile);
        }
        return requested == typeof(Font) ? typeof(Font) : null;
    }

    public object Import(AssetImportContext context) => context.Kind == typeof(Font)
        ? new Font(context.ReadAllBytes(), context.Name)
        : new FontFile(context.ReadAllBytes(), context.Name);
}
