/*
 * Builds a video clip from a JSON description that gives a frame rate and a list of texture paths.
 * Import parses the text, checks both properties, then loads the frames one by one in list order.
 * Bad JSON, bad properties and missing frames all end the import with an InvalidDataException that
 * names the file.
 */
using System.Text.Json;
using Crema.Video;

namespace Crema.Resources.Importers;

/// <summary>Reads <c>X.video.json</c> into a <see cref="VideoClip"/> named X, loading its frames
/// from the same store.</summary>
internal sealed class VideoClipImporter : IAssetImporter
{
    public IReadOnlyList<string> Suffixes { get; } = [".video.json"];

    public Type? MainKind => typeof(VideoClip);

    public Type? ResolveKind(Type requested) => requested.IsAssignableFrom(typeof(VideoClip)) ? typeof(VideoClip) : null;

    public object Import(AssetImportContext context)
    {
        using JsonDocument doc = Parse(context);
        JsonElement root = doc.RootElement;
        // A rate of 0 or below is refused, and the tests run left to right, so each property is
        // read only once it is known to exist.
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("frameRate", out JsonElement rate) || !rate.TryGetSingle(out float frameRate) || !(frameRate > 0f)
            || !root.TryGetProperty("frames", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{context.DisplayName}: a video needs a positive \"frameRate\" and a \"frames\" list");
        }
        var frames = new List<Texture2D>();
        foreach (JsonElement item in list.EnumerateArray())
        {
            string path = item.ValueKind == JsonValueKind.String ? item.GetString()! : string.Empty;
            // Paths start at the resources root, not at this file's folder. A path listed twice
            // gives the same cached texture twice.
            Texture2D frame = context.Store.Load<Texture2D>(path)
                ?? throw new InvalidDataException($"{context.DisplayName}: frame \"{path}\" is not a texture of the store");
            frames.Add(frame);
        }
        return new VideoClip(context.Name, frameRate, frames);
    }

    /// <summary>
    /// Accepts comments and trailing commas; the caller must dispose the document.
    /// </summary>
    private static JsonDocument Parse(AssetImportContext context)
    {
        try
        {
            return JsonDocument.Parse(context.ReadAllText(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{context.DisplayName}: not valid JSON ({e.Message})", e);
        }
    }
}
