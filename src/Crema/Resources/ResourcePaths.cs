/*
 * Validates the text of resources paths before the store looks them up. Check either returns the
 * path unchanged or throws, and it never touches the disk. Each refusal is built by Refuse, which
 * masks control characters before quoting the path.
 */
namespace Crema.Resources;

/// <summary>Checks resources paths: relative, '/'-separated, no "." or ".." steps, no extension needed.</summary>
internal static class ResourcePaths
{
    /// <summary>Throws <see cref="ArgumentException"/> for a path that could leave the resources folder.</summary>
    public static string Check(string path, bool allowEmpty = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
        {
            return allowEmpty ? path : throw Refuse(path, "the path is empty");
        }
        if (path.Contains('\\'))
        {
            throw Refuse(path, "separate folders with '/'");
        }
        // The colon test refuses "C:/x" even on systems where IsPathRooted sees it as relative.
        if (path[0] == '/' || path.Contains(':') || Path.IsPathRooted(path))
        {
            throw Refuse(path, "absolute paths are not allowed; give a path relative to the resources folder");
        }
        foreach (string segment in path.Split('/'))
        {
            // Split yields an empty segment for a doubled slash ("a//b") and for a trailing one
            // ("a/"), so both are refused.
            if (segment.Length == 0)
            {
                throw Refuse(path, "the path has an empty folder name");
            }
            // Whole segments are compared, so a name that merely contains dots, such as "a..b",
            // passes.
            if (segment == "." || segment == "..")
            {
                throw Refuse(path, "'.' and '..' steps are not allowed; the path must stay inside the resources folder");
            }
            foreach (char c in segment)
            {
                if (char.IsControl(c))
                {
                    throw Refuse(path, "the path contains a control character");
                }
            }
        }
        return path;
    }

    /// <summary>The last segment of a resources path ("Launcher/Textures/logo" → "logo").</summary>
    public static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private static ArgumentException Refuse(string path, string why) =>
        new($"Refused resources path '{Printable(path)}': {why}", nameof(path));

    /// <summary>
    /// Replaces each control character with '?', so a path holding a line break cannot split the
    /// message.
    /// </summary>
    private static string Printable(string path) =>
        new(path.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
