/*
 * Builds a SpriteAtlas from a JSON list of rectangles and the image that shares its resources
 * path. The atlas is the real product: a Sprite request and a load-all both go back through the
 * store for it and then pick from the result. Import loads the texture first, because ReadSprite
 * checks each rectangle against its size. A malformed entry throws with its JSON path, so one bad
 * sprite fails the whole atlas.
 */
using System.Numerics;
using System.Text.Json;
using Crema.Serialization;

namespace Crema.Resources.Importers;

/// <summary>
/// Reads <c>X.atlas.json</c> beside <c>X.png</c>: <c>{"sprites": [{"name", "rect": [x, y, w, h],
/// "pivot": [px, py], "border": [l, b, r, t]}]}</c>, rectangles in pixels from the image's
/// top-left. A sprite request gets the first sprite; a load-all gives the texture, then the sprites.
/// </summary>
internal sealed class SpriteAtlasImporter : IAssetImporter
{
    private static readonly string[] SpriteKeys = ["name", "rect", "pivot", "border"];

    public IReadOnlyList<string> Suffixes { get; } = [".atlas.json"];

    /// <summary>
    /// ResolveKind declines Texture2D, so an untyped load of this path yields the image by way of
    /// another importer.
    /// </summary>
    public Type? MainKind => typeof(Texture2D);

    /// <summary>
    /// Only exact matches count here, so a request for object or CremaObject is left to other
    /// importers.
    /// </summary>
    public Type? ResolveKind(Type requested) =>
        requested == typeof(SpriteAtlas) || requested == typeof(Sprite) ? requested : null;

    public IReadOnlyList<object> LoadAll(ResourceStore store, string path)
    {
        // Loading by type runs Import with Kind SpriteAtlas; the texture is then taken from the
        // atlas, so both belong together.
        SpriteAtlas? atlas = store.Load<SpriteAtlas>(path);
        return atlas is null ? [] : [atlas.Texture, .. atlas.Sprites];
    }

    public object Import(AssetImportContext context)
    {
        string file = context.DisplayName;
        if (context.Kind == typeof(Sprite))
        {
            // This load has the same path but another kind, so it skips this branch and parses the
            // file instead of recursing without end.
            SpriteAtlas atlas = context.Store.Load<SpriteAtlas>(context.Path)
                ?? throw new InvalidDataException($"{file}: the atlas could not be loaded");
            return atlas.Sprites.Count > 0
                ? atlas.Sprites[0]
                : throw new TemplateFormatException(file, "$.sprites", "the atlas has no sprites");
        }
        // Checked before loading so that a missing image is reported by name, apart from the
        // general load failure below.
        if (context.FindFile(TextureImporter.ImageSuffixes) is null)
        {
            throw new TemplateFormatException(file, JsonPaths.Root, $"an atlas needs its image beside it ({context.Name}.png)");
        }
        Texture2D texture = context.Store.Load<Texture2D>(context.Path)
            ?? throw new InvalidDataException($"{file}: the atlas image could not be loaded");
        var values = new JsonValueReader(file);
        using JsonDocument doc = TemplateReader.Parse(context.ReadAllText(), file);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sprites", out JsonElement sprites))
        {
            throw values.Expected(JsonPaths.Root, "an object {\"sprites\": [...]}", root);
        }
        // Unknown keys are refused, so a misspelt key raises an error instead of being silently
        // ignored.
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name != "sprites")
            {
                throw values.Error(JsonPaths.Child(JsonPaths.Root, p.Name), $"unknown key '{p.Name}'; expected: sprites");
            }
        }
        string listPath = JsonPaths.Child(JsonPaths.Root, "sprites");
        if (sprites.ValueKind != JsonValueKind.Array)
        {
            throw values.Expected(listPath, "an array of sprites", sprites);
        }
        var result = new List<Sprite>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (JsonElement s in sprites.EnumerateArray())
        {
            // The postfix increment gives the first sprite index 0 in error paths.
            string at = JsonPaths.Index(listPath, i++);
            Sprite sprite = ReadSprite(s, at, values, texture);
            // Names compare by ordinal, so "Hero" and "hero" can coexist. SpriteAtlas keeps only
            // the first of equal names for lookup, which would leave a duplicate unreachable by
            // GetSprite.
            if (!names.Add(sprite.Name))
            {
                throw values.Error(JsonPaths.Child(at, "name"), $"sprite name '{sprite.Name}' is used twice");
            }
            context.AddSubAsset(sprite);
            result.Add(sprite);
        }
        return new SpriteAtlas(texture, result, context.Name);
    }

    private static Sprite ReadSprite(JsonElement s, string at, JsonValueReader values, Texture2D texture)
    {
        if (s.ValueKind != JsonValueKind.Object)
        {
            throw values.Expected(at, "a sprite object", s);
        }
        foreach (JsonProperty p in s.EnumerateObject())
        {
            if (Array.IndexOf(SpriteKeys, p.Name) < 0)
            {
                throw values.Error(JsonPaths.Child(at, p.Name), $"unknown key '{p.Name}'; expected one of: {string.Join(", ", SpriteKeys)}");
            }
        }
        // A missing name and a name that reads as null fail separately, the second with the path
        // of the name itself.
        string name = s.TryGetProperty("name", out JsonElement n)
            ? (string?)values.Read(n, typeof(string), JsonPaths.Child(at, "name")) ?? throw values.Expected(JsonPaths.Child(at, "name"), "a string", n)
            : throw values.Error(at, "a sprite needs a \"name\"");
        if (!s.TryGetProperty("rect", out JsonElement r))
        {
            throw values.Error(at, "a sprite needs a \"rect\": [x, y, width, height]");
        }
        string rectPath = JsonPaths.Child(at, "rect");
        var rect = (Rect)values.Read(r, typeof(Rect), rectPath)!;
        // Edges may touch the image border: with a 64 pixel wide texture, XMax 64 passes and 65
        // throws.
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw values.Error(rectPath, $"the rectangle must have a positive size and lie inside the {texture.Width}x{texture.Height} image");
        }
        Vector2 pivot = s.TryGetProperty("pivot", out JsonElement p2)
            ? (Vector2)values.Read(p2, typeof(Vector2), JsonPaths.Child(at, "pivot"))!
            : new Vector2(0.5f, 0.5f);
        // Without a border entry all four insets are zero.
        Vector4 border = s.TryGetProperty("border", out JsonElement b)
            ? (Vector4)values.Read(b, typeof(Vector4), JsonPaths.Child(at, "border"))!
            : Vector4.Zero;
        return new Sprite(texture, rect, pivot, border, name);
    }
}
