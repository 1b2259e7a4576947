namespace Crema.Packages;

/// <summary>One folder of package content and where its files go inside the package
/// (<see cref="Prefix"/> "LuaScriptsByte" puts "core/Log.lua" at "LuaScriptsByte/core/Log.lua").</summary>
public sealed record ContentSource(string Folder, string Prefix = "")
{
    /// <summary>The package-relative name of a file <paramref name="relative"/> to <see cref="Folder"/>.</summary>
    public string Place(string relative) => Prefix.Length == 0 ? relative : Prefix + "/" + relative;

    /// <summary>The file that gives the package-relative <paramref name="name"/>, or null when this source cannot.</summary>
    public string? Locate(string name)
    {
        if (Prefix.Length > 0)
        {
            if (!name.StartsWith(Prefix + "/", StringComparison.Ordinal))
            {
                return null;
            }
            name = name[(Prefix.Length + 1)..];
        }
        return Path.Combine(Folder, name);
    }
}
