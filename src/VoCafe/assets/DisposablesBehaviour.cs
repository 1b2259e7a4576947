using Crema;

namespace Engine.Runtime;

/// <summary>On an ordinary node with pooled children: when the node is destroyed, its registered
/// pool items go back to their pools (last registered first) instead of dying with it.</summary>
public sealed class DisposablesBehaviour : SubtreeDestroyingBehaviour
{
    public List<IDisposable> eventAll = new();

    /// <summary>Disposes every registered item, last to first, and empties the list.</summary>
    public void DisposeAll()
    {
        IDisposable[] items = eventAll.ToArray();
        eventAll.Clear();
        for (int i = items.Length - 1; i >= 0; i--)
        {
            items[i].Dispose();
        }
    }

    /// <summary>Runs <see cref="DisposeAll"/> on the node's component, when it has one.</summary>
    public static void DoDisposeAll(Node? node)
    {
        if (!CremaObject.IsNull(node))
        {
            node!.GetComponent<DisposablesBehaviour>()?.DisposeAll();
        }
    }

    /// <summary>The names from the root down to this node, joined with "/".</summary>
    public string GetPath() => Transform.GetPath();

    /// <inheritdoc />
    protected override void OnSubtreeDestroying() => DisposeAll();

    /// <inheritdoc />
    protected override void OnDestroy() => DisposeAll();
}
