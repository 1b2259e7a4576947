/*
 * Turns the text of a template file into a node tree through a TemplateReader and wraps its root,
 * under the context's name, in a Template.
 */
namespace Crema.Resources.Importers;

/// <summary>Reads <c>X.template.json</c> into a <see cref="Template"/> built in the prototype scene.</summary>
internal sealed class TemplateImporter : IAssetImporter
{
    public IReadOnlyList<string> Suffixes { get; } = [".template.json"];

    public Type? MainKind => typeof(Template);

    public Type? ResolveKind(Type requested) => requested.IsAssignableFrom(typeof(Template)) ? typeof(Template) : null;

    public object Import(AssetImportContext context)
    {
        string file = context.DisplayName;
        // References met while reading load through the store; a missing one logs a warning.
        var reader = new TemplateReader(context.World, file, context.Store.ReferenceLoader(file));
        Node root = reader.ReadTemplate(context.ReadAllText(), context.Name);
        return new Template(root, context.Name);
    }
}
