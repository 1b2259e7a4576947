namespace VoCafe.IntegrationTests;

/// <summary>
/// A throwaway checkout the app takes for its source tree: the built app and the game's content
/// linked in, with a copy of the scripts a test may change. The app finds its content by walking
/// up to a folder with the solution file, so it runs these scripts.
/// </summary>
internal sealed class ScriptCheckout : IDisposable
{
    public ScriptCheckout()
    {
        string built = AppContext.BaseDirectory;
        string source = Vo.GameBoot.FindContentFolder() ?? throw new InvalidOperationException("the tests run outside a checkout: no content folder");
        Root = Path.Combine(Path.GetTempPath(), "vocafe-checkout-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(AppFolder);
        File.WriteAllText(Path.Combine(Root, "VoCafe.slnx"), "<Solution />");
        foreach (string entry in Directory.EnumerateFileSystemEntries(built))
        {
            string name = Path.GetFileName(entry);
            string target = Path.Combine(AppFolder, name);
            // The main assembly is copied so the app's own folder is this one, not the build output.
            if (name == "VoCafe.App.dll")
            {
                File.Copy(entry, target);
            }
            else
            {
                LinkTo(target, entry);
            }
        }
        Directory.CreateDirectory(ContentFolder);
        foreach (string entry in Directory.EnumerateFileSystemEntries(source))
        {
            string name = Path.GetFileName(entry);
            if (name != "LuaScripts")
            {
                LinkTo(Path.Combine(ContentFolder, name), entry);
            }
        }
        CopyFolder(Path.Combine(source, "LuaScripts"), ScriptsFolder);
    }

    public string Root { get; }
    public string AppFolder => Path.Combine(Root, "app");
    public string ContentFolder => Path.Combine(Root, "content");
    public string ScriptsFolder => Path.Combine(ContentFolder, "LuaScripts");

    /// <summary>Replaces <paramref name="text"/> in one script (it must be there).</summary>
    public void Patch(string script, string text, string replacement)
    {
        string path = Path.Combine(ScriptsFolder, script);
        string before = File.ReadAllText(path);
        Assert.Contains(text, before);
        File.WriteAllText(path, before.Replace(text, replacement, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void LinkTo(string link, string target)
    {
        if (Directory.Exists(target))
        {
            Directory.CreateSymbolicLink(link, target);
        }
        else
        {
            File.CreateSymbolicLink(link, target);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
