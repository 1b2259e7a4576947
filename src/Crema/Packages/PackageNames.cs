namespace Crema.Packages;

/// <summary>
/// Checks the names that arrive in manifests and version files before any of them becomes part
/// of a path or a request: a name that could leave the cache folder is refused.
/// </summary>
public static class PackageNames
{
    /// <summary>Longest accepted file name (bundle, manifest, version).</summary>
    public const int MaxFileNameLength = 128;

    /// <summary>True for a plain file name: letters, digits, '.', '_' and '-', not "." or "..".</summary>
    public static bool IsSafeFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxFileNameLength && name != "." && name != ".." &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>True for exactly 64 lower-case hex digits (a SHA-256, and the name of a chunk).</summary>
    public static bool IsSha256(string? text) => text is { Length: 64 } && text.All(char.IsAsciiHexDigitLower);

    /// <summary>Throws <see cref="InvalidDataException"/> unless <paramref name="name"/> is a plain file name.</summary>
    public static string CheckFileName(string? name, string what)
    {
        if (!IsSafeFileName(name))
        {
            throw new InvalidDataException(
                $"{what} '{Printable(name)}' is refused: only letters, digits, '.', '_' and '-' are allowed in a file name " +
                "(no folders, no '..', no absolute paths), so it cannot leave the cache folder");
        }
        return name!;
    }

    /// <summary>The problem with a relative '/'-separated path (a location or a bundle entry), or null when it is fine.</summary>
    public static string? ProblemWithRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "it is empty";
        }
        if (path.Length > 512)
        {
            return "it is longer than 512 characters";
        }
        if (path.Contains('\\'))
        {
            return "it contains '\\'; folders are separated with '/'";
        }
        if (path[0] == '/' || path.Contains(':') || Path.IsPathRooted(path))
        {
            return "it is an absolute path";
        }
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "it has an empty folder name";
            }
            if (segment is "." or "..")
            {
                return "it has a '.' or '..' step";
            }
            if (segment.Any(char.IsControl))
            {
                return "it contains a control character";
            }
        }
        return null;
    }

    /// <summary>Throws <see cref="InvalidDataException"/> unless <paramref name="path"/> is a safe relative path.</summary>
    public static string CheckRelativePath(string? path, string what)
    {
        string? problem = ProblemWithRelativePath(path);
        if (problem is not null)
        {
            throw new InvalidDataException($"{what} '{Printable(path)}' is refused: {problem}, so it could leave the package folder");
        }
        return path!;
    }

    /// <summary><paramref name="root"/> joined with a checked file name; throws when the result is not directly inside it.</summary>
    public static string FileIn(string root, string fileName, string what)
    {
        CheckFileName(fileName, what);
        string full = Path.GetFullPath(Path.Combine(root, fileName));
        string rootFull = Path.GetFullPath(root);
        if (!string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(rootFull), StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{what} '{Printable(fileName)}' is refused: it resolves outside {rootFull}");
        }
        return full;
    }

    /// <summary>The text with control characters replaced, safe for a log line.</summary>
    public static string Printable(string? text)
    {
        if (text is null)
        {
            return "(null)";
        }
        string cut = text.Length > 160 ? text[..160] + "…" : text;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
