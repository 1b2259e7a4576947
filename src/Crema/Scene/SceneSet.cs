namespace Crema;

/// <summary>
/// The scenes of a world: the active scene new nodes go to, the persistent scene that survives
/// loads, and a hidden scene that holds template prototypes (which never wake up).
/// </summary>
public sealed class SceneSet
{
    private readonly World world;
    private readonly List<Scene> loaded = new();

    internal SceneSet(World world)
    {
        this.world = world;
        ActiveScene = new Scene("Untitled", true, world.Services);
        loaded.Add(ActiveScene);
        PersistentScene = new Scene("DontDestroyOnLoad", true, world.Services);
        PrototypeScene = new Scene("Prototypes", false, world.Services);
    }

    /// <summary>The scene that receives new root nodes.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of nodes kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    internal Scene PrototypeScene { get; }

    /// <summary>Loaded scenes other than the persistent one.</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Raised after a scene was loaded and populated.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Unloads every loaded scene (destroying its nodes, not the persistent ones), creates
    /// the scene <paramref name="name"/>, makes it active and lets <paramref name="populate"/> fill it.</summary>
    public Scene Load(string name, Action<Scene>? populate = null)
    {
        foreach (Scene old in loaded.ToArray())
        {
            Unload(old);
        }
        var scene = new Scene(name, true, world.Services);
        loaded.Add(scene);
        ActiveScene = scene;
        populate?.Invoke(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Destroys every root of <paramref name="scene"/> now and marks it unloaded.</summary>
    public void Unload(Scene scene)
    {
        if (ReferenceEquals(scene, PersistentScene) || !scene.IsLoaded)
        {
            return;
        }
        foreach (Transform root in scene.roots.ToArray())
        {
            CremaObject.DestroyImmediate(root.Node);
        }
        scene.IsLoaded = false;
        scene.DisposeServices();
        loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = loaded.Count > 0 ? loaded[^1] : new Scene("Untitled", true, world.Services);
            if (loaded.Count == 0)
            {
                loaded.Add(ActiveScene);
            }
        }
    }

    /// <summary>Every live scene's roots, the persistent scene last.</summary>
    public IEnumerable<Node> AllRoots()
    {
        foreach (Scene s in loaded.ToArray())
        {
            foreach (Node n in s.GetRootNodes())
            {
                yield return n;
            }
        }
        foreach (Node n in PersistentScene.GetRootNodes())
        {
            yield return n;
        }
    }

    internal void Adopt(Node node, Scene scene)
    {
        node.Scene = scene;
        scene.roots.Add(node.Transform);
    }

    internal void MakePersistent(Node root)
    {
        if (root.Transform.Parent is not null || ReferenceEquals(root.Scene, PersistentScene))
        {
            return;
        }
        root.Scene.roots.Remove(root.Transform);
        PersistentScene.roots.Add(root.Transform);
        SetScene(root.Transform, PersistentScene);
    }

    /// <summary>Moves a root into another scene (used to bring prototypes into play).</summary>
    internal void MoveRoot(Node root, Scene scene)
    {
        root.Scene.roots.Remove(root.Transform);
        scene.roots.Add(root.Transform);
        SetScene(root.Transform, scene);
        world.Lifecycle.RefreshActive(root);
    }

    internal void MoveSubtree(Transform t, Scene scene) => SetScene(t, scene);

    private static void SetScene(Transform t, Scene scene)
    {
        t.Node.Scene = scene;
        foreach (Transform c in t.children)
        {
            SetScene(c, scene);
        }
    }
}
