/*
 * Scan walks the sources one after another and ScanFolder groups their files into Items keyed by
 * package path, which PathOf derives from the file name. All sources share one item dictionary and
 * one origins dictionary, so files from different folders can join the same asset, while a clash
 * of full names stops the scan. CheckJson parses JSON files as they are met and records the
 * references of templates, scenes and videos in UsedPaths. Those are resolved only after the last
 * source is read, because a reference may point to a later file or folder. Problems found in the
 * content end the scan with an InvalidDataException.
 */
using System.Text.Json;

namespace Crema.Packages;

/// <summary>
/// Reads a content folder into package assets: files that share a path without extension form
/// one asset ("UI/coin.png" and "UI/coin.atlas.json"), templates and scenes are searched for the
/// assets they refer to, and folder tags are applied. Broken content is reported with the file.
/// </summary>
internal static class ContentScan
{
    /// <summary>Suffixes of more than one dot, as the resources store knows them.</summary>
    private static readonly string[] CompoundSuffixes = [".template.json", ".atlas.json", ".asset.json", ".scene.json", ".anim.json", ".video.json", ".mat.json", ".shader.json"];

    /// <summary>One asset found in the content folder.</summary>
    internal sealed class Item
    {
        public required string Path { get; init; }
        public List<string> Files { get; } = new();

        /// <summary>Package-relative file name → the file on disk.</summary>
        public Dictionary<string, string> Origins { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Paths of other assets in key form, "UI/coin" rather than "UI/coin.png"; Scan looks them
        /// up unchanged among the items.
        /// </summary>
        public HashSet<string> UsedPaths { get; } = new(StringComparer.Ordinal);
        public SortedSet<string> Tags { get; } = new(StringComparer.Ordinal);
        public string Kind { get; set; } = ManifestAsset.AssetKind;
    }

    /// <summary>The assets of all <paramref name="sources"/>, by path, in path order.</summary>
    public static SortedDictionary<string, Item> Scan(IReadOnlyList<ContentSource> sources, IReadOnlyDictionary<string, string> folderTags)
    {
        var items = new SortedDictionary<string, Item>(StringComparer.Ordinal);
        var origins = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (ContentSource source in sources)
        {
            ScanFolder(source, folderTags, items, origins);
        }
        string where = string.Join(", ", sources.Select(s => s.Folder));
        foreach (Item item in items.Values)
        {
            // Grouping by path makes "beside it" a check within one item: "UI/coin.png" and
            // "UI/coin.atlas.json" both land in "UI/coin".
            if (item.Files.Any(f => f.EndsWith(".atlas.json", StringComparison.OrdinalIgnoreCase)) &&
                !item.Files.Any(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
            {
                throw new InvalidDataException($"{item.Path}.atlas.json: an atlas needs its image beside it ({item.Path}.png)");
            }
            foreach (string used in item.UsedPaths)
            {
                if (!items.ContainsKey(used))
                {
                    throw new InvalidDataException(
                        $"{item.Files[0]}: refers to the asset '{used}', which is not in the content ({where})");
                }
            }
        }
        return items;
    }

    private static void ScanFolder(ContentSource source, IReadOnlyDictionary<string, string> folderTags,
        SortedDictionary<string, Item> items, Dictionary<string, string> origins)
    {
        string root = System.IO.Path.GetFullPath(source.Folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"content folder {root} does not exist");
        }
        // Unreadable folders throw instead of silently leaving content out, and links are skipped,
        // so the walk stays inside the root and cannot loop.
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = false,
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
        };
        // GetFiles promises no order; sorting keeps the order of Files, and which error is
        // reported first, the same between runs.
        foreach (string file in Directory.GetFiles(root, "*", options).Order(StringComparer.Ordinal))
        {
            string inFolder = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
            // Tests each segment, so "UI/.cache/a.png" is skipped too, even where a leading dot
            // does not set the hidden attribute. It looks at the name before the prefix is added.
            if (inFolder.Split('/').Any(s => s.StartsWith('.')))
            {
                continue;
            }
            string relative = source.Place(inFolder);
            // Compares full names including the extension, before grouping: "UI/coin.png" from two
            // sources is an error, "UI/coin.png" plus "UI/coin.atlas.json" is not.
            if (!origins.TryAdd(relative, file))
            {
                throw new InvalidDataException($"{relative} is given twice: by {origins[relative]} and by {file}");
            }
            string? problem = PackageNames.ProblemWithRelativePath(relative);
            if (problem is not null)
            {
                throw new InvalidDataException($"{relative}: this file name cannot go into a package ({problem})");
            }
            string path = PathOf(relative);
            if (path.Length == 0 || path.EndsWith('/'))
            {
                throw new InvalidDataException($"{relative}: a file needs a name before its extension");
            }
            if (!items.TryGetValue(path, out Item? item))
            {
                items[path] = item = new Item { Path = path };
            }
            item.Files.Add(relative);
            item.Origins[relative] = file;
            // One scene file makes the whole item a scene, whatever order its files arrive in,
            // since nothing sets Kind back.
            if (relative.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
            {
                item.Kind = ManifestAsset.SceneKind;
            }
            // Taken from the placed path, so a source's prefix counts: "core/Log.lua" under
            // "LuaScriptsByte" gets the tag of "LuaScriptsByte". Files at the package root look up
            // the empty key.
            string top = path.Contains('/') ? path[..path.IndexOf('/')] : string.Empty;
            if (folderTags.TryGetValue(top, out string? tag))
            {
                item.Tags.Add(tag);
            }
            if (relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                CheckJson(file, relative, item);
            }
        }
    }

    /// <summary>The asset path of a content file: its relative name without the resources suffix.</summary>
    public static string PathOf(string relative)
    {
        // Must come before the single-dot rule, which would turn "UI/coin.atlas.json" into
        // "UI/coin.atlas" and split it from its image.
        foreach (string suffix in CompoundSuffixes)
        {
            if (relative.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                return relative[..^suffix.Length];
            }
        }
        int slash = relative.LastIndexOf('/');
        int dot = relative.LastIndexOf('.');
        // The dot must lie in the last segment and not start it: "UI/coin.png" has slash 2 and dot
        // 7 and gives "UI/coin", while "a.b/readme" has slash 3 and dot 1 and stays whole.
        return dot > slash + 1 ? relative[..dot] : relative;
    }

    private static void CheckJson(string file, string relative, Item item)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from zero, hence the + 1.
            throw new InvalidDataException($"{relative}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
        using (doc)
        {
            if (relative.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase) ||
                relative.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
            {
                CollectAssetReferences(doc.RootElement, relative, item);
            }
            else if (relative.EndsWith(".video.json", StringComparison.OrdinalIgnoreCase) &&
                     doc.RootElement.ValueKind == JsonValueKind.Object &&
                     doc.RootElement.TryGetProperty("frames", out JsonElement frames) && frames.ValueKind == JsonValueKind.Array)
            {
                // A video's frames are texture paths of the same content.
                foreach (JsonElement frame in frames.EnumerateArray())
                {
                    // Entries that are not strings are passed over without an error.
                    if (frame.ValueKind == JsonValueKind.String)
                    {
                        Use(frame.GetString()!, relative, item);
                    }
                }
            }
        }
    }

    private static void Use(string used, string relative, Item item)
    {
        string? problem = PackageNames.ProblemWithRelativePath(used);
        if (problem is not null)
        {
            throw new InvalidDataException($"{relative}: the asset reference '{PackageNames.Printable(used)}' is refused ({problem})");
        }
        // A reference to the item's own path needs no lookup, as the item exists by definition.
        if (used != item.Path)
        {
            item.UsedPaths.Add(used);
        }
    }

    private static void CollectAssetReferences(JsonElement e, string relative, Item item)
    {
        // Strings, numbers, booleans and null match no case and end the descent; the parser's
        // default depth limit of 64 bounds the recursion.
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    // {"icon": {"$asset": "UI/coin"}} records "UI/coin". When "$asset" holds
                    // something other than a string, it is searched like an ordinary property.
                    if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.String)
                    {
                        Use(p.Value.GetString()!, relative, item);
                    }
                    else
                    {
                        CollectAssetReferences(p.Value, relative, item);
                    }
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement child in e.EnumerateArray())
                {
                    CollectAssetReferences(child, relative, item);
                }
                break;
        }
    }
}
