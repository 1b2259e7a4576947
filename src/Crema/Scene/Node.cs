namespace Crema;

/// <summary>
/// A node of the scene graph: a name, a layer and tag, an active switch, a transform and the
/// components attached to it. A node created without a parent becomes a root of the world's
/// active scene.
/// </summary>
public sealed class Node : CremaObject
{
    internal readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private string name;

    /// <summary>Creates an active root node in the current world's active scene.</summary>
    public Node(string name = "Node") : this(name, World.Current, null, true)
    {
    }

    /// <summary>Creates a node under <paramref name="parent"/> (or at the root when null).</summary>
    public Node(string name, Transform? parent) : this(name, World.Current, parent, true)
    {
    }

    internal Node(string name, World world, Transform? parent, bool active, Scene? scene = null)
    {
        this.name = name;
        World = world;
        world.LiveNodeCount++;
        activeSelf = active;
        Transform = new Transform();
        AttachComponent(Transform);
        world.Scenes.Adopt(this, scene ?? parent?.Node.Scene ?? world.Scenes.ActiveScene);
        if (parent is not null)
        {
            Transform.AttachTo(parent, keepWorld: false);
        }
        ActiveInHierarchy = activeSelf && (parent?.Node.ActiveInHierarchy ?? true) && Scene.IsLive;
    }

    /// <inheritdoc />
    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>The world this node lives in.</summary>
    public World World { get; }

    /// <summary>The node's transform (a rectangle transform on UI nodes).</summary>
    public Transform Transform { get; private set; }

    /// <summary>The scene of this node's root.</summary>
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Layer number 0–31, used by cameras and ray casts to pick what they see.</summary>
    public int Layer { get; set; }

    /// <summary>A free tag; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The node's own active switch.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this node and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>All components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Switches the node on or off; behaviours below get enable or disable callbacks.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        World.Lifecycle.RefreshActive(this);
    }

    /// <summary>True when the node's tag equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Adds a component. On an active node a behaviour is awoken and enabled at once.
    /// Adding a <see cref="Transform"/> subtype replaces the node's transform.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>, which needs a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed node '{name}'");
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (Transform.GetType() == type)
            {
                return Transform;
            }
            var replacement = (Transform)Activator.CreateInstance(type)!;
            ReplaceTransform(replacement);
            return replacement;
        }
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        if (component is Behaviour behaviour && ActiveInHierarchy)
        {
            World.Lifecycle.Activate(behaviour);
        }
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/> on this node, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this node.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this node to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node or below it,
    /// depth first; inactive nodes are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (Transform child in Transform.children)
        {
            T? found = child.Node.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this node and below, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this node and below.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        foreach (Transform child in Transform.children)
        {
            child.Node.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Node.ActiveInHierarchy)
            {
                continue;
            }
            T? found = t.Node.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    internal void DetachComponent(Component component) => components.Remove(component);

    private void ReplaceTransform(Transform replacement)
    {
        Transform old = Transform;
        replacement.Attach(this);
        replacement.TakeOver(old);
        components[components.IndexOf(old)] = replacement;
        Transform = replacement;
        old.MarkDestroyed();
    }
}
