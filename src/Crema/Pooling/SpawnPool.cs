using System.Numerics;
using Crema.Diagnostics;

namespace Crema.Pooling;

/// <summary>
/// A named pool of nodes made from templates by path. A spawn takes a parked node of that path
/// when there is one, otherwise instantiates the template (loading it first when needed); a
/// despawn parks the node, inactive, under the pool's own node. Loads finish on a later frame;
/// spawns from a parked node or a loaded template finish at once.
/// </summary>
public sealed class SpawnPool : Behaviour
{
    private readonly Dictionary<string, Stack<Transform>> parked = new(StringComparer.Ordinal);
    private readonly Dictionary<Transform, string> spawned = new();
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Pending>> loading = new(StringComparer.Ordinal);

    /// <summary>The pool's name, as registered with <see cref="SpawnPools"/>.</summary>
    public string PoolName { get; internal set; } = string.Empty;

    /// <summary>How this pool loads a template by path.</summary>
    public Action<string, Action<Template?>>? Loader { get; set; }

    /// <summary>Nodes handed out and not despawned.</summary>
    public int SpawnedCount => spawned.Count;

    /// <summary>Nodes parked for reuse.</summary>
    public int ParkedCount
    {
        get
        {
            int n = 0;
            foreach (Stack<Transform> s in parked.Values)
            {
                n += s.Count;
            }
            return n;
        }
    }

    /// <summary>Spawns the template at <paramref name="path"/> under <paramref name="parent"/>
    /// (a root when null) and calls <paramref name="onSpawned"/> with the node, or with null when
    /// the template cannot be loaded or the parent went away meanwhile.</summary>
    public void Spawn(string path, Transform? parent, Action<Transform?>? onSpawned)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Transform? ready = TakeParked(path, parent) ?? (templates.TryGetValue(path, out Template? t) && !t.IsDestroyed ? Make(path, t, parent) : null);
        if (ready is not null)
        {
            Finish(path, ready, onSpawned);
            return;
        }
        var pending = new Pending(parent, onSpawned);
        if (loading.TryGetValue(path, out List<Pending>? waiting))
        {
            waiting.Add(pending);
            return;
        }
        loading[path] = [pending];
        Action<string, Action<Template?>> loader = Loader ?? SpawnPools.Of(Node.World).Loader;
        try
        {
            loader(path, template => Loaded(path, template));
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"SpawnPool '{PoolName}' loading '{path}'");
            Loaded(path, null);
        }
    }

    /// <summary>Spawns a loaded template now.</summary>
    public Transform Spawn(Template template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        string path = "#" + template.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        templates[path] = template;
        Transform made = TakeParked(path, parent) ?? Make(path, template, parent);
        Finish(path, made, null);
        return made;
    }

    /// <summary>True while <paramref name="instance"/> is handed out by this pool.</summary>
    public bool IsSpawned(Transform? instance) => instance is not null && spawned.ContainsKey(instance);

    /// <summary>Parks a node this pool spawned; false (with a warning) for any other node.</summary>
    public bool Despawn(Transform? instance)
    {
        if (instance is null || !spawned.TryGetValue(instance, out string? path))
        {
            EngineLog.Warning($"SpawnPool '{PoolName}': {instance?.Node.Name ?? "null"} was not spawned by this pool");
            return false;
        }
        spawned.Remove(instance);
        if (instance.IsDestroyed)
        {
            return false;
        }
        // Re-parent while still active, so behaviours on the node hear the parent change.
        instance.SetParent(Transform, false);
        instance.Node.SetActive(false);
        if (!parked.TryGetValue(path, out Stack<Transform>? stack))
        {
            parked[path] = stack = new Stack<Transform>();
        }
        stack.Push(instance);
        return true;
    }

    internal void DropPendingCallbacks(List<Delegate> dropped)
    {
        foreach (List<Pending> waiting in loading.Values)
        {
            for (int i = 0; i < waiting.Count; i++)
            {
                if (waiting[i].Callback is { } callback)
                {
                    dropped.Add(callback);
                    waiting[i] = waiting[i] with { Callback = null, Park = true };
                }
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        loading.Clear();
        SpawnPools.Of(Node.World).Forget(this);
    }

    private void Loaded(string path, Template? template)
    {
        if (IsDestroyed || !loading.Remove(path, out List<Pending>? waiting))
        {
            return;
        }
        if (template is null || template.IsDestroyed)
        {
            EngineLog.Error($"SpawnPool '{PoolName}': no template at '{path}'");
        }
        else
        {
            templates[path] = template;
        }
        foreach (Pending p in waiting)
        {
            Transform? made = null;
            if (template is not null && !template.IsDestroyed)
            {
                if (p.HadParent && CremaObject.IsNull(p.Parent))
                {
                    EngineLog.Warning($"SpawnPool '{PoolName}': the parent of '{path}' was destroyed while it loaded");
                }
                else
                {
                    made = TakeParked(path, p.Parent) ?? Make(path, template, p.Parent);
                }
            }
            if (made is not null && p.Park)
            {
                spawned[made] = path;
                Despawn(made);
                continue;
            }
            if (made is not null)
            {
                Finish(path, made, p.Callback);
            }
            else
            {
                Call(p.Callback, null, path);
            }
        }
    }

    private Transform? TakeParked(string path, Transform? parent)
    {
        if (!parked.TryGetValue(path, out Stack<Transform>? stack))
        {
            return null;
        }
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            if (t.IsDestroyed)
            {
                continue;
            }
            t.Node.SetActive(true);
            t.SetParent(parent, false);
            if (templates.TryGetValue(path, out Template? template) && !template.IsDestroyed)
            {
                Transform proto = template.Prototype.Transform;
                t.LocalPosition = proto.LocalPosition;
                t.LocalRotation = proto.LocalRotation;
                t.LocalScale = proto.LocalScale;
            }
            else
            {
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = Quaternion.Identity;
                t.LocalScale = Vector3.One;
            }
            return t;
        }
        return null;
    }

    private static Transform Make(string path, Template template, Transform? parent) =>
        CremaObject.Instantiate(template, parent).Transform;

    private void Finish(string path, Transform made, Action<Transform?>? callback)
    {
        spawned[made] = path;
        PoolDirectory.NotifySpawned(PoolName, path, made);
        Call(callback, made, path);
    }

    private void Call(Action<Transform?>? callback, Transform? made, string path)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(made);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"SpawnPool '{PoolName}' spawn callback of '{path}'");
        }
    }

    private sealed record Pending(Transform? Parent, Action<Transform?>? Callback)
    {
        public bool HadParent { get; } = Parent is not null;

        public bool Park { get; init; }
    }
}
