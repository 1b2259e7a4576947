namespace VoCafe.ContentServer;

/// <summary>
/// The physical path a path names: every symbolic link along it (folders as well as the last
/// name) is followed, and ".." is applied to the folder a link led to, as the file system does.
/// A request path that only looks like it stays inside the served folder can still leave it this
/// way, so the server compares the resolved path with its root.
/// </summary>
internal static class RealPath
{
    // Links followed for one path before it counts as a loop (the kernel's own limit).
    private const int MaxLinks = 40;

    /// <summary>The resolved form of <paramref name="path"/> (made absolute first), or null when it
    /// loops or cannot be read. Names that do not exist are kept as they are.</summary>
    public static string? Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full)!;
        var pending = new Stack<string>();
        Push(pending, full[root.Length..]);
        var parts = new List<string>();
        int links = 0;
        while (pending.TryPop(out string? name))
        {
            if (name is "" or ".")
            {
                continue;
            }
            if (name == "..")
            {
                if (parts.Count > 0)
                {
                    parts.RemoveAt(parts.Count - 1);
                }
                continue;
            }
            string candidate = Join(root, parts, name);
            string? target;
            try
            {
                target = new FileInfo(candidate).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                parts.Add(name);
                continue;
            }
            if (++links > MaxLinks)
            {
                return null;
            }
            // The link's own name is replaced by its target, read from the folder holding the link.
            if (Path.IsPathRooted(target))
            {
                root = Path.GetPathRoot(target)!;
                parts.Clear();
                target = target[root.Length..];
            }
            Push(pending, target);
        }
        return Join(root, parts, null);
    }

    private static void Push(Stack<string> pending, string relative)
    {
        string[] names = relative.Split(['/', Path.DirectorySeparatorChar]);
        for (int i = names.Length - 1; i >= 0; i--)
        {
            pending.Push(names[i]);
        }
    }

    private static string Join(string root, List<string> parts, string? last)
    {
        string joined = root + string.Join(Path.DirectorySeparatorChar, parts);
        if (last is null)
        {
            return joined;
        }
        return parts.Count == 0 ? joined + last : joined + Path.DirectorySeparatorChar + last;
    }
}
