namespace Crema;

/// <summary>A loaded scene: a named set of root nodes.</summary>
public sealed class Scene
{
    internal readonly List<Transform> roots = new();
    private readonly ServiceContainer worldServices;
    private ServiceContainer? services;

    internal Scene(string name, bool isLive, ServiceContainer worldServices)
    {
        Name = name;
        IsLive = isLive;
        this.worldServices = worldServices;
    }

    /// <summary>Services of this scene, falling back to the world's; made on first use and
    /// disposed when the scene is unloaded.</summary>
    public ServiceContainer Services => services ??= worldServices.CreateChild();

    /// <summary>The scene's name ("DontDestroyOnLoad" for the persistent root scene).</summary>
    public string Name { get; }

    /// <summary>False once the scene was unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Nodes of a live scene run; the engine's hidden template scene never does.</summary>
    internal bool IsLive { get; }

    /// <summary>Number of root nodes.</summary>
    public int RootCount => roots.Count;

    /// <summary>The root nodes in order.</summary>
    public Node[] GetRootNodes()
    {
        var result = new Node[roots.Count];
        for (int i = 0; i < roots.Count; i++)
        {
            result[i] = roots[i].Node;
        }
        return result;
    }

    /// <summary>The first root node named <paramref name="name"/>, or null.</summary>
    public Node? FindRoot(string name)
    {
        foreach (Transform t in roots)
        {
            if (!t.IsDestroyed && t.Node.Name == name)
            {
                return t.Node;
            }
        }
        return null;
    }

    internal void DisposeServices()
    {
        services?.Dispose();
    }

    public override string ToString() => Name;
}
