using VoCafe.ModelTool;

// Writes the café's models as binary glTF. With no argument they go to content/Resources/Models of
// this checkout, where the built-in resources and the packaging recipe pick them up.
string output = args.Length > 0 ? args[0] : Path.Combine(FindContent(), "Resources", "Models");
Directory.CreateDirectory(output);
foreach ((string name, Func<byte[]> make) in CafeModels.All)
{
    byte[] glb = make();
    string file = Path.Combine(output, name + ".glb");
    File.WriteAllBytes(file, glb);
    Console.WriteLine($"{file}  {glb.Length} bytes");
}
return 0;

static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        string candidate = Path.Combine(dir.FullName, "content");
        if (File.Exists(Path.Combine(candidate, "package.json")))
        {
            return candidate;
        }
    }
    throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory + "; pass the output folder");
}
