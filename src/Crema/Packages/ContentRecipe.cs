using System.Text.Json;

namespace Crema.Packages;

/// <summary>
/// Which folders make up a package: a recipe file <c>{"sources": [{"folder": "Package"},
/// {"folder": "LuaScripts", "at": "LuaScriptsByte"}]}</c> (folders relative to the file), or a
/// single folder. Sources whose folder is missing are skipped and listed in <see cref="Skipped"/>.
/// </summary>
public sealed class ContentRecipe
{
    private ContentRecipe(IReadOnlyList<ContentSource> sources, IReadOnlyList<string> skipped)
    {
        Sources = sources;
        Skipped = skipped;
    }

    /// <summary>The folders that exist, in recipe order.</summary>
    public IReadOnlyList<ContentSource> Sources { get; }

    /// <summary>Folders of the recipe that do not exist (full paths).</summary>
    public IReadOnlyList<string> Skipped { get; }

    /// <summary>A recipe file (*.json) or a single content folder.</summary>
    /// <exception cref="InvalidDataException">The recipe is malformed.</exception>
    /// <exception cref="DirectoryNotFoundException">Neither a recipe nor a folder is there.</exception>
    public static ContentRecipe Open(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return new ContentRecipe([new ContentSource(full)], []);
        }
        if (!File.Exists(full))
        {
            throw new DirectoryNotFoundException($"content {full} is neither a folder nor a recipe file");
        }
        string baseFolder = Path.GetDirectoryName(full)!;
        string name = Path.GetFileName(full);
        var sources = new List<ContentSource>();
        var skipped = new List<string>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("sources", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{name}: expected {{\"sources\": [{{\"folder\": ..., \"at\": ...}}]}}");
            }
            foreach (JsonElement s in list.EnumerateArray())
            {
                string? folder = s.TryGetProperty("folder", out JsonElement f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
                string at = s.TryGetProperty("at", out JsonElement a) && a.ValueKind == JsonValueKind.String ? a.GetString()! : string.Empty;
                if (string.IsNullOrEmpty(folder))
                {
                    throw new InvalidDataException($"{name}: every source needs a \"folder\"");
                }
                if (at.Length > 0)
                {
                    PackageNames.CheckRelativePath(at, $"{name}: \"at\"");
                }
                string resolved = Path.GetFullPath(Path.Combine(baseFolder, folder));
                if (Directory.Exists(resolved))
                {
                    sources.Add(new ContentSource(resolved, at));
                }
                else
                {
                    skipped.Add(resolved);
                }
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name}: not valid JSON ({e.Message})", e);
        }
        return new ContentRecipe(sources, skipped);
    }
}
