using Crema;
using Crema.EventSystems;
using Crema.Platform;

namespace Vo;

/// <summary>
/// Puts the game on a fresh world: registers the application facts and loads the first scene
/// (the one holding the settings object), with development overrides written in first.
/// </summary>
public static class GameBoot
{
    /// <summary>File name of the first scene under the scenes folder.</summary>
    public const string FirstScene = "Main.scene.json";

    /// <summary>Reads the first scene and applies <paramref name="settings"/>; throws
    /// <see cref="ArgumentException"/> for a bad override, before anything starts.</summary>
    public static string PrepareFirstScene(IEnumerable<KeyValuePair<string, string>>? settings, string? scenesFolder = null)
    {
        string path = Path.Combine(scenesFolder ?? SceneFile.DefaultFolder, FirstScene);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"the first scene is missing: {path}");
        }
        return SettingsOverrides.Apply(File.ReadAllText(path), settings ?? []);
    }

    /// <summary>Registers the application facts and loads the prepared first scene; its settings
    /// object wakes inside and starts the launcher.</summary>
    public static Scene Start(World world, string firstSceneJson)
    {
        Prepare(world);
        Scene scene = SceneFile.LoadJson(world, firstSceneJson, "Main", FirstScene);
        EnsureEventSystem();
        return scene;
    }

    /// <summary>Registers the application facts and opens the scene file at <paramref name="path"/>
    /// instead of the game (development scenes such as the render check).</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    public static Scene StartScene(World world, string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"the scene file is missing: {Path.GetFullPath(path)}", path);
        }
        Prepare(world);
        Scene scene = SceneFile.Load(world, path);
        EnsureEventSystem();
        return scene;
    }

    private static void Prepare(World world)
    {
        world.MakeCurrent();
        if (world.GetService<ApplicationInfo>() is null)
        {
            string? content = FindContentFolder();
            world.SetService(new ApplicationInfo
            {
                DataPath = content ?? AppContext.BaseDirectory,
                IsDevelopment = content is not null,
            });
        }
    }

    /// <summary>Makes sure one event system (pointer and key events for the UI) lives across scenes.</summary>
    public static EventSystem EnsureEventSystem()
    {
        if (EventSystem.Current is { } current)
        {
            return current;
        }
        var node = new Node("EventSystem");
        CremaObject.DontDestroyOnLoad(node);
        return node.AddComponent<EventSystem>();
    }

    /// <summary>The source tree's content folder when running from a checkout (development), else null.</summary>
    public static string? FindContentFolder()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "VoCafe.slnx")) && Directory.Exists(Path.Combine(dir, "content")))
            {
                return Path.Combine(dir, "content");
            }
        }
        return null;
    }
}
