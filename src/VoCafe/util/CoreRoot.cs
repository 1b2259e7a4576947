using Crema;

namespace EngineUtils;

/// <summary>
/// The persistent root node "Core" that singletons and shared helpers live under. It is made on
/// first use in the persistent scene, so it and everything below it outlives scene loads.
/// </summary>
public static class CoreRoot
{
    /// <summary>Name of the root node.</summary>
    public const string NodeName = "Core";

    private static Node? cached;

    /// <summary>The current world's "Core" node, created when missing.</summary>
    public static Node Get()
    {
        World world = World.Current;
        Node? core = cached;
        if (!CremaObject.IsNull(core) && ReferenceEquals(core!.World, world))
        {
            return core;
        }
        core = world.Scenes.PersistentScene.FindRoot(NodeName);
        if (core is null)
        {
            core = new Node(NodeName);
            CremaObject.DontDestroyOnLoad(core);
        }
        cached = core;
        return core;
    }
}
