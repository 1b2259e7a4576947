/*
 * Lets the caller's requested class decide what a JSON file is bound to, since Kind is that class
 * itself.
 */
using Crema.Serialization;

namespace Crema.Resources.Importers;

/// <summary>Binds <c>X.asset.json</c> to whatever class a typed load asks for.</summary>
internal sealed class DataAssetImporter : IAssetImporter
{
    public IReadOnlyList<string> Suffixes { get; } = [".asset.json"];

    /// <summary>
    /// With no main kind, the inherited LoadAll returns an empty list.
    /// </summary>
    public Type? MainKind => null;

    public Type? ResolveKind(Type requested)
    {
        // A request for Sprite, a CremaObject, or for a struct gives null.
        bool bindable = requested.IsClass && !requested.IsAbstract && requested != typeof(string) &&
            !typeof(CremaObject).IsAssignableFrom(requested) && !typeof(Delegate).IsAssignableFrom(requested);
        return bindable ? requested : null;
    }

    public object Import(AssetImportContext context) =>
        DataAssetReader.Read(context.ReadAllText(), context.Kind, context.DisplayName);
}
