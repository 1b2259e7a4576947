namespace Crema;

/// <summary>
/// Gives a node and everything below it (a minigame's root, say) services of its own. Lookups
/// that its container cannot answer go to the nearest scope above the node, then to the node's
/// scene, then to the world. The container is made on first use, with the parent the node has at
/// that moment, and disposed when the node or this component is destroyed.
/// </summary>
public sealed class ServiceScope : Component
{
    private ServiceContainer? services;

    /// <summary>This scope's services.</summary>
    public ServiceContainer Services => services ??= Outer(Node).CreateChild();

    /// <summary>The services <paramref name="node"/> sees: those of the nearest scope on the node
    /// or above it, else its scene's.</summary>
    public static ServiceContainer For(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.GetComponent<ServiceScope>() is { } own ? own.Services : Outer(node);
    }

    internal override void OnNodeDestroyed() => services?.Dispose();

    private static ServiceContainer Outer(Node node)
    {
        for (Transform? t = node.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Node.GetComponent<ServiceScope>() is { } scope)
            {
                return scope.Services;
            }
        }
        return node.Scene.Services;
    }
}
