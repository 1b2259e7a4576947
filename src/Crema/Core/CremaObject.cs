namespace Crema;

/// <summary>
/// Base of every engine object that can be destroyed: nodes, components and loaded assets.
/// A destroyed object compares equal to null, so <c>if (node == null)</c> and
/// <see cref="IsNull"/> both tell a missing object from a live one.
/// </summary>
public abstract partial class CremaObject
{
    private static int nextInstanceId;

    /// <summary>Creates the object with a fresh, process-wide unique instance id.</summary>
    protected CremaObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Stable id for the object's whole life; never reused in the process.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name; nodes show it in paths, assets carry their file name.</summary>
    public virtual string Name { get; set; } = string.Empty;

    /// <summary>True once the object has been destroyed (deferred destroys count when they run).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the object destroyed. Engine-internal: callers use Destroy.</summary>
    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>True when the reference is null or the object behind it was destroyed.</summary>
    public static bool IsNull(CremaObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Destroys a node or component at the end of the current frame.</summary>
    public static void Destroy(CremaObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys a node or component after <paramref name="delaySeconds"/> of scaled time
    /// (0: at the end of the current frame).</summary>
    public static void Destroy(CremaObject? obj, float delaySeconds)
    {
        if (IsNull(obj))
        {
            return;
        }
        World.Current.Destruction.Schedule(obj!, delaySeconds);
    }

    /// <summary>Destroys a node or component now, running its disable and destroy callbacks.</summary>
    public static void DestroyImmediate(CremaObject? obj)
    {
        if (IsNull(obj))
        {
            return;
        }
        World.Current.Destruction.DestroyNow(obj!);
    }

    /// <summary>Keeps a root node (or the node of a component) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(CremaObject? obj)
    {
        Node? node = obj switch
        {
            Node n => n,
            Component c => c.Node,
            _ => null,
        };
        if (IsNull(node))
        {
            return;
        }
        World.Current.Scenes.MakePersistent(node!.Transform.Root.Node);
    }

    /// <summary>Called by the engine when the object is destroyed (assets release their data here).</summary>
    internal virtual void DestroyCore()
    {
        MarkDestroyed();
    }

    public static bool operator ==(CremaObject? a, CremaObject? b)
    {
        bool aNull = IsNull(a);
        bool bNull = IsNull(b);
        if (aNull || bNull)
        {
            return aNull && bNull;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(CremaObject? a, CremaObject? b) => !(a == b);

    /// <summary>True for a live object.</summary>
    public static implicit operator bool(CremaObject? obj) => !IsNull(obj);

    public override bool Equals(object? obj) => obj is CremaObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
