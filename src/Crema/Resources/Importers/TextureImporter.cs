/*
 * Serves two kinds from one image file: a texture decoded from its bytes, or a sprite built over
 * that texture. The sprite branch loads the texture back through the store, so both kinds share
 * the cached texture.
 */
namespace Crema.Resources.Importers;

/// <summary>Decodes images into <see cref="Texture2D"/>s (never uploaded here); a sprite request
/// gets a sprite over the whole texture.</summary>
internal sealed class TextureImporter : IAssetImporter
{
    internal static readonly string[] ImageSuffixes = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];

    public IReadOnlyList<string> Suffixes => ImageSuffixes;

    public Type? MainKind => typeof(Texture2D);

    public Type? ResolveKind(Type requested)
    {
        // Tested first, so a request for a base type such as object gives the texture; the sprite
        // needs an exact request.
        if (requested.IsAssignableFrom(typeof(Texture2D)))
        {
            return typeof(Texture2D);
        }
        return requested == typeof(Sprite) ? typeof(Sprite) : null;
    }

    public object Import(AssetImportContext context)
    {
        if (context.Kind == typeof(Sprite))
        {
            // The store keys loads by path and kind, so this nested load does not count as a
            // self-reference.
            Texture2D texture = context.Store.Load<Texture2D>(context.Path)
                ?? throw new InvalidDataException($"{context.DisplayName}: the image could not be loaded");
            return Sprite.Whole(texture);
        }
        byte[] bytes = context.ReadAllBytes();
        try
        {
            return Texture2D.Decode(bytes, context.Name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{context.DisplayName}: not a readable image ({e.Message})", e);
        }
    }
}
