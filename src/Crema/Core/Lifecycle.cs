using Crema.Diagnostics;

namespace Crema;

/// <summary>
/// Delivers the behaviour callbacks of one world: awake and enable when nodes become active,
/// start before the first update, the per-frame phases, disable and destroy.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World world;
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Node> activationScratch = new();

    internal readonly BehaviourList UpdateList = new(b => b.UpdateSlot, (b, s) => b.UpdateSlot = s);
    internal readonly BehaviourList LateUpdateList = new(b => b.LateUpdateSlot, (b, s) => b.LateUpdateSlot = s);
    internal readonly BehaviourList FixedUpdateList = new(b => b.FixedUpdateSlot, (b, s) => b.FixedUpdateSlot = s);

    public Lifecycle(World world)
    {
        this.world = world;
    }

    /// <summary>A behaviour was added to a node that is active: awake, then enable.</summary>
    public void Activate(Behaviour b)
    {
        if (!b.IsAwake)
        {
            b.IsAwake = true;
            Guard(b, "Awake", static x => x.Awake());
        }
        if (b.Enabled && !b.IsDestroyed && b.Node.ActiveInHierarchy && !b.IsLive)
        {
            Enable(b);
        }
    }

    public void Enable(Behaviour b)
    {
        if (b.IsLive)
        {
            return;
        }
        b.IsLive = true;
        Guard(b, "OnEnable", static x => x.OnEnable());
        if (!b.IsLive || b.IsDestroyed)
        {
            return;
        }
        if (!b.IsStarted)
        {
            if (!b.StartPending)
            {
                b.StartPending = true;
                pendingStart.Add(b);
            }
        }
        else
        {
            Register(b);
        }
    }

    public void Disable(Behaviour b)
    {
        if (!b.IsLive)
        {
            return;
        }
        b.IsLive = false;
        Unregister(b);
        Guard(b, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>Runs Start for every behaviour enabled since the last pass, including ones enabled
    /// by another's Start.</summary>
    public void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            Behaviour b = pendingStart[i];
            b.StartPending = false;
            if (!b.IsLive || b.IsDestroyed || b.IsStarted)
            {
                continue;
            }
            b.IsStarted = true;
            Guard(b, "Start", static x => x.Start());
            if (b.IsLive && !b.IsDestroyed)
            {
                Register(b);
            }
        }
        pendingStart.Clear();
    }

    public void RunUpdate() => RunList<UpdatePhase>(UpdateList);

    public void RunLateUpdate() => RunList<LateUpdatePhase>(LateUpdateList);

    public void RunFixedUpdate() => RunList<FixedUpdatePhase>(FixedUpdateList);

    /// <summary>Re-evaluates active-in-hierarchy below <paramref name="node"/> and delivers the
    /// awake, enable and disable callbacks that follow from it.</summary>
    public void RefreshActive(Node node)
    {
        bool parentActive = node.Transform.Parent?.Node.ActiveInHierarchy ?? true;
        List<Node> changed = activationScratch.Count == 0 ? activationScratch : new List<Node>();
        Collect(node, parentActive && node.Scene.IsLive, changed);
        try
        {
            foreach (Node n in changed)
            {
                if (n.IsDestroyed)
                {
                    continue;
                }
                if (n.ActiveInHierarchy)
                {
                    WakeNode(n);
                }
                else
                {
                    SleepNode(n);
                }
            }
        }
        finally
        {
            changed.Clear();
        }
    }

    /// <summary>Moves a transform under a new parent and delivers what follows from it.</summary>
    public void Reparent(Transform t, Transform? newParent, bool keepWorld)
    {
        t.AttachTo(newParent, keepWorld);
        RefreshActive(t.Node);
        NotifyParentChanged(t);
    }

    /// <summary>Sends a callback to every awake behaviour of every live scene.</summary>
    public void Broadcast(string what, Action<Behaviour> callback)
    {
        var all = new List<Behaviour>();
        foreach (Node root in world.Scenes.AllRoots())
        {
            root.GetComponentsInChildren(all, includeInactive: false);
        }
        foreach (Behaviour b in all)
        {
            if (b.IsLive && !b.IsDestroyed)
            {
                Guard(b, what, callback);
            }
        }
    }

    /// <summary>Runs the disable and destroy callbacks of a node's subtree, parent first.</summary>
    public void TearDown(Node node)
    {
        var behaviours = new List<Behaviour>();
        node.GetComponentsInChildren(behaviours, includeInactive: true);
        foreach (Behaviour b in behaviours)
        {
            Disable(b);
            world.Routines.StopAll(b);
        }
        foreach (Behaviour b in behaviours)
        {
            FinishBehaviour(b);
        }
    }

    /// <summary>Runs disable and destroy for one behaviour being removed on its own.</summary>
    public void TearDown(Behaviour b)
    {
        Disable(b);
        world.Routines.StopAll(b);
        FinishBehaviour(b);
    }

    private void FinishBehaviour(Behaviour b)
    {
        world.Invokes.Cancel(b, null);
        if (b.IsAwake)
        {
            Guard(b, "OnDestroy", static x => x.OnDestroy());
        }
    }

    private void Register(Behaviour b)
    {
        b.Traits ??= BehaviourTraits.For(b.GetType());
        if (b.Traits.HasUpdate)
        {
            UpdateList.Add(b);
        }
        if (b.Traits.HasLateUpdate)
        {
            LateUpdateList.Add(b);
        }
        if (b.Traits.HasFixedUpdate)
        {
            FixedUpdateList.Add(b);
        }
    }

    private void Unregister(Behaviour b)
    {
        UpdateList.Remove(b);
        LateUpdateList.Remove(b);
        FixedUpdateList.Remove(b);
    }

    // The phase is a struct type argument so the per-behaviour call is a plain virtual call
    // (no delegate). The walk itself has no exception handler in it, so its locals stay in
    // registers; a throwing behaviour ends the walk, is logged, and the walk resumes after it.
    private static void RunList<TPhase>(BehaviourList list) where TPhase : struct, IPhase
    {
        ReadOnlySpan<Behaviour?> pass = list.BeginPass();
        int at = 0;
        try
        {
            while (at < pass.Length)
            {
                try
                {
                    Walk<TPhase>(pass, ref at);
                }
                catch (Exception e)
                {
                    Behaviour? failed = pass[at];
                    EngineLog.Exception(e, $"{default(TPhase).Name} of {failed?.GetType().Name} on '{(failed is null ? "?" : SafePath(failed))}'");
                    at++;
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private static void Walk<TPhase>(ReadOnlySpan<Behaviour?> pass, ref int at) where TPhase : struct, IPhase
    {
        for (int i = at; i < pass.Length; i++)
        {
            Behaviour? b = pass[i];
            if (b is not null)
            {
                // Where a throw leaves the walk (a store, never read back on the way).
                at = i;
                default(TPhase).Call(b);
            }
        }
        at = pass.Length;
    }

    private interface IPhase
    {
        string Name { get; }
        void Call(Behaviour b);
    }

    private readonly struct UpdatePhase : IPhase
    {
        public string Name => "Update";
        public void Call(Behaviour b) => b.Update();
    }

    private readonly struct LateUpdatePhase : IPhase
    {
        public string Name => "LateUpdate";
        public void Call(Behaviour b) => b.LateUpdate();
    }

    private readonly struct FixedUpdatePhase : IPhase
    {
        public string Name => "FixedUpdate";
        public void Call(Behaviour b) => b.FixedUpdate();
    }

    private static void Collect(Node node, bool parentActive, List<Node> changed)
    {
        bool now = parentActive && node.ActiveSelf;
        if (now != node.ActiveInHierarchy)
        {
            node.ActiveInHierarchy = now;
            changed.Add(node);
        }
        foreach (Transform child in node.Transform.children)
        {
            Collect(child.Node, now, changed);
        }
    }

    private void WakeNode(Node n)
    {
        // Callbacks may add or remove components: walk a copy and re-check each one.
        foreach (Component c in n.components.ToArray())
        {
            if (c is Behaviour b && !b.IsDestroyed && n.ActiveInHierarchy)
            {
                Activate(b);
            }
        }
    }

    private void SleepNode(Node n)
    {
        foreach (Component c in n.components.ToArray())
        {
            if (c is Behaviour b)
            {
                Disable(b);
                world.Routines.StopAll(b);
            }
        }
    }

    private void NotifyParentChanged(Transform t)
    {
        foreach (Component c in t.Node.components.ToArray())
        {
            if (c is Behaviour b && b.IsLive)
            {
                Guard(b, "OnTransformParentChanged", static x => x.OnTransformParentChanged());
            }
        }
        foreach (Transform child in t.children.ToArray())
        {
            NotifyParentChanged(child);
        }
    }

    internal static void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{what} of {b.GetType().Name} on '{SafePath(b)}'");
        }
    }

    private static string SafePath(Behaviour b)
    {
        try
        {
            return b.Transform.GetPath();
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }
}
