using Crema;

namespace EngineUtils;

/// <summary>
/// The persistent root node "Core" that singletons and shared helpers live under. It is made on
/// first use in the current world's persistent scene, so it and everything below it outlives
/// scene loads (and goes with its world).
/// </summary>
public static class CoreRoot
{
    /// <summary>Name of the root node.</summary>
    public const string NodeName = "Core";

    /// <summary>The current world's "Core" node, created when missing.</summary>
    public static Node Get()
    {
        // The persistent scene holds a handful of roots, so looking it up each time is cheap and
        // nothing needs caching across worlds.
        Node? core = World.Current.Scenes.PersistentScene.FindRoot(NodeName);
        if (core is null)
        {
            core = new Node(NodeName);
            CremaObject.DontDestroyOnLoad(core);
        }
        return core;
    }
}
