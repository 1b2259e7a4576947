namespace Crema;

/// <summary>
/// Something attached to a node. Plain components hold data (the transform is one); behaviours
/// add the lifecycle callbacks.
/// </summary>
public abstract class Component : CremaObject
{
    private Node? node;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    /// <summary>The transform of the node this component is attached to.</summary>
    public Transform Transform => Node.Transform;

    /// <summary>A component carries the name of its node.</summary>
    public override string Name
    {
        get => node?.Name ?? string.Empty;
        set
        {
            if (node is not null)
            {
                node.Name = value;
            }
        }
    }

    /// <summary>Shortcut for <see cref="Crema.Node.GetComponent{T}"/> on this component's node.</summary>
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Shortcut for <see cref="Crema.Node.GetComponentInChildren{T}"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Node.GetComponentInChildren<T>(includeInactive);

    /// <summary>Shortcut for <see cref="Crema.Node.GetComponentsInChildren{T}(bool)"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Node.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Shortcut for <see cref="Crema.Node.GetComponentInParent{T}"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        Node.GetComponentInParent<T>(includeInactive);

    internal void Attach(Node owner) => node = owner;

    /// <summary>Called when the node's world placement or parent changed; transforms react here.</summary>
    internal virtual void OnNodeDestroyed()
    {
    }
}
