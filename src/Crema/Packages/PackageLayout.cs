using System.Text.Json;

namespace Crema.Packages;

/// <summary>
/// A package's content gathered from several source folders: a layout file lists the folders
/// and where each one goes inside the package, so files the game also uses elsewhere (its
/// scripts, its screens) are packaged without a second copy in the source tree. A layout file:
/// <code>
/// { "folders": [ { "from": "Package" }, { "from": "LuaScripts", "to": "LuaScriptsByte" } ] }
/// </code>
/// "from" is relative to the layout file's folder; "to" is a folder inside the package (its root
/// when left out). <see cref="Stage"/> copies everything into one content folder for the builder.
/// </summary>
public sealed class PackageLayout
{
    private PackageLayout(string file, IReadOnlyList<(string Source, string Target)> folders)
    {
        File = file;
        Folders = folders;
    }

    /// <summary>The layout file.</summary>
    public string File { get; }

    /// <summary>The source folders (full paths) and their folder inside the package ("" for the root).</summary>
    public IReadOnlyList<(string Source, string Target)> Folders { get; }

    /// <summary>Reads a layout file.</summary>
    /// <exception cref="InvalidDataException">The file is not a layout, or names a folder that is
    /// missing, outside the layout's folder or not a safe package path.</exception>
    public static PackageLayout Load(string layoutFile)
    {
        string file = Path.GetFullPath(layoutFile);
        string baseFolder = Path.GetDirectoryName(file)!;
        var folders = new List<(string, string)>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(file),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("folders", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{file}: a layout needs a \"folders\" list");
            }
            foreach (JsonElement entry in list.EnumerateArray())
            {
                string from = Text(entry, "from", file) ?? throw new InvalidDataException($"{file}: every folder needs \"from\"");
                string to = Text(entry, "to", file) ?? string.Empty;
                PackageNames.CheckRelativePath(from, $"{file}: source folder");
                if (to.Length > 0)
                {
                    PackageNames.CheckRelativePath(to, $"{file}: package folder");
                }
                string source = Path.GetFullPath(Path.Combine(baseFolder, from));
                if (!Directory.Exists(source))
                {
                    throw new InvalidDataException($"{file}: the source folder {source} does not exist");
                }
                folders.Add((source, to));
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        if (folders.Count == 0)
        {
            throw new InvalidDataException($"{file}: the layout lists no folders");
        }
        return new PackageLayout(file, folders);
    }

    private static string? Text(JsonElement entry, string name, string file)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{file}: every entry of \"folders\" is an object with \"from\" and \"to\"");
        }
        if (!entry.TryGetProperty(name, out JsonElement value))
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw new InvalidDataException($"{file}: \"{name}\" must be a text");
    }

    /// <summary>
    /// Copies every listed folder into <paramref name="contentFolder"/> (emptied first) and returns
    /// it. Hidden files and links are left out, as the builder leaves them out; a file that two
    /// folders both supply is an error naming both.
    /// </summary>
    /// <exception cref="InvalidDataException">Two folders supply the same package file.</exception>
    public string Stage(string contentFolder)
    {
        string target = Path.GetFullPath(contentFolder);
        if (Directory.Exists(target))
        {
            Directory.Delete(target, recursive: true);
        }
        Directory.CreateDirectory(target);
        var origin = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
        };
        foreach ((string source, string folder) in Folders)
        {
            foreach (string file in Directory.GetFiles(source, "*", options).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(source, file).Replace('\\', '/');
                if (relative.Split('/').Any(s => s.StartsWith('.')))
                {
                    continue;
                }
                string packaged = folder.Length == 0 ? relative : folder + "/" + relative;
                if (origin.TryGetValue(packaged, out string? first))
                {
                    throw new InvalidDataException($"{File}: {packaged} comes from both {first} and {file}");
                }
                origin[packaged] = file;
                string destination = Path.Combine(target, packaged);
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                System.IO.File.Copy(file, destination);
            }
        }
        return target;
    }
}
