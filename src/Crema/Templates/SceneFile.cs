using Crema.Resources;

namespace Crema;

/// <summary>
/// Loads <c>*.scene.json</c> files: <c>{"name": "Launcher", "nodes": [node, ...]}</c> with nodes
/// written as in templates. The whole file is read and checked before the current scene is
/// unloaded, so a broken file leaves the running scene alone. References between nodes use
/// paths whose first step names a root ("Canvas/Button").
/// </summary>
public static class SceneFile
{
    /// <summary>The file suffix of scene files.</summary>
    public const string Suffix = ".scene.json";

    /// <summary>Scenes/ beside the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Scenes");

    /// <summary>Reads the scene file at <paramref name="path"/> and loads it as the active scene.</summary>
    /// <exception cref="TemplateFormatException">The file is malformed.</exception>
    public static Scene Load(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(path);
        string json = File.ReadAllText(path);
        string name = Path.GetFileName(path);
        if (name.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^Suffix.Length];
        }
        return LoadJson(world, json, name, Path.GetFileName(path));
    }

    /// <summary>Loads <c>{folder}/{name}.scene.json</c> (<see cref="DefaultFolder"/> when no folder is
    /// given); <paramref name="name"/> is a '/'-separated path that must stay inside the folder.</summary>
    public static Scene LoadNamed(World world, string name, string? folder = null)
    {
        ResourcePaths.Check(name);
        return Load(world, Path.Combine(folder ?? DefaultFolder, name + Suffix));
    }

    /// <summary>Loads a scene from JSON text; <paramref name="sourceName"/> names it in errors and
    /// <paramref name="defaultName"/> is the scene's name when the file gives none.</summary>
    public static Scene LoadJson(World world, string json, string defaultName, string sourceName = "scene")
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(json);
        ResourceStore store = BuiltinResources.For(world);
        var reader = new TemplateReader(world, sourceName, store.ReferenceLoader(sourceName));
        (string sceneName, List<Node> roots) = reader.ReadScene(json, defaultName);
        return world.Scenes.Load(sceneName, scene => NodeCloner.Adopt(roots, scene));
    }
}
