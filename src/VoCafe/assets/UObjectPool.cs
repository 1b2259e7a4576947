using Core;
using Crema;

namespace Engine.Runtime;

/// <summary>
/// A pool of instances of one template (a node, or a component on one). Instances are built
/// ahead or on demand, handed out first-in first-out, and recycled by the user; the pool neither
/// deactivates nor re-parents them (the callbacks do what the user needs).
/// </summary>
public sealed class UObjectPool<T> where T : CremaObject
{
    public Action<T>? Spawned;
    public Action<T>? Recycled;
    public Action<T>? Builded;

    private readonly Queue<T> freePool = new();
    private readonly HashSet<T> usedPool = new(ReferenceEqualityComparer.Instance);
    private T? template;
    private Transform? parent;

    /// <summary>The template instances are made from.</summary>
    public T? Template => template;

    /// <summary>Idle instances.</summary>
    public int FreeCount => freePool.Count;

    /// <summary>Instances handed out.</summary>
    public int UsedCount => usedPool.Count;

    /// <summary>Sets the template and builds <paramref name="count"/> idle instances under
    /// <paramref name="parent"/> (the template's own parent when null). A second call is refused.</summary>
    public void CreatePool(T? template, int count, Transform? parent)
    {
        if (template is null || template is not (Component or Node))
        {
            return;
        }
        if (this.template is not null)
        {
            Log.Error(template.Name + " has already been created!");
            return;
        }
        this.parent = parent;
        this.template = template;
        for (int i = 0; i < count; i++)
        {
            Build();
        }
    }

    /// <summary>An idle instance that still exists, or a new one.</summary>
    public T Spawn()
    {
        if (template is null)
        {
            throw new InvalidOperationException("CreatePool first");
        }
        T? instance = null;
        while (freePool.Count > 0)
        {
            T candidate = freePool.Dequeue();
            if (!CremaObject.IsNull(candidate))
            {
                instance = candidate;
                break;
            }
        }
        if (instance is null)
        {
            Build();
            instance = freePool.Dequeue();
        }
        usedPool.Add(instance);
        Spawned?.Invoke(instance);
        return instance;
    }

    /// <summary>Returns a handed-out instance to the idle queue; false (logged) for any other object.</summary>
    public bool Recycle(T? obj)
    {
        if (obj is null || !usedPool.Remove(obj))
        {
            Log.Error((obj is null ? "null" : obj.Name) + " not belong to pool!");
            return false;
        }
        freePool.Enqueue(obj);
        Recycled?.Invoke(obj);
        return true;
    }

    /// <summary>Destroys every idle instance, and with <paramref name="force"/> every handed-out one
    /// too. The template stays.</summary>
    public void Destroy(bool force)
    {
        if (force)
        {
            foreach (T used in usedPool)
            {
                Destroy(used);
            }
            usedPool.Clear();
        }
        foreach (T free in freePool)
        {
            Destroy(free);
        }
        freePool.Clear();
    }

    /// <summary>Destroys a handed-out instance.</summary>
    public void Destroy(T obj, bool force)
    {
        if (usedPool.Remove(obj))
        {
            Destroy(obj);
        }
    }

    /// <summary>Destroys the object's node (a component's node for a component).</summary>
    public void Destroy(T? obj)
    {
        switch (obj)
        {
            case Node n:
                CremaObject.Destroy(n);
                break;
            case Component c when !c.IsDestroyed:
                CremaObject.Destroy(c.Node);
                break;
        }
    }

    private void Build()
    {
        T made = template switch
        {
            Node n => (T)(object)CremaObject.Instantiate(n, parent ?? n.Transform.Parent),
            Component c => (T)(object)CremaObject.Instantiate(c, parent ?? c.Transform.Parent),
            _ => throw new InvalidOperationException("no template"),
        };
        freePool.Enqueue(made);
        Builded?.Invoke(made);
    }
}
