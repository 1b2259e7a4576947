/*
 * Destroys objects either at once or from two queues. Schedule puts a delayed request in the timed
 * list and an undelayed one in the pending list; Flush moves due timed entries into pending and
 * drains it through DestroyNow. DestroyNow picks the path by runtime type, and nodes and
 * behaviours get their callbacks from Lifecycle before being marked destroyed. Those callbacks can
 * re-enter this class, so the code checks IsDestroyed again after them.
 */
using Crema.Diagnostics;

namespace Crema;

/// <summary>Deferred and immediate destruction of nodes, components and assets.</summary>
internal sealed class Destruction
{
    private readonly World world;
    private readonly List<CremaObject> pending = new();
    private readonly HashSet<CremaObject> pendingSet = new();
    private readonly List<(CremaObject Obj, double Due)> timed = new();

    public Destruction(World world)
    {
        this.world = world;
    }

    public void Schedule(CremaObject obj, float delay)
    {
        if (delay > 0f)
        {
            timed.Add((obj, world.Timing.Time + delay));
            return;
        }
        if (pendingSet.Add(obj))
        {
            pending.Add(obj);
        }
    }

    /// <summary>Runs the destroys that are due: called at the very end of the frame.</summary>
    public void Flush()
    {
        if (timed.Count > 0)
        {
            double now = world.Timing.Time;
            // Walking backwards keeps RemoveAt from shifting unvisited entries. It also reverses
            // order: if A then B were added and both are due, B is queued first.
            for (int i = timed.Count - 1; i >= 0; i--)
            {
                if (timed[i].Due <= now + 1e-9)
                {
                    Schedule(timed[i].Obj, 0f);
                    timed.RemoveAt(i);
                }
            }
        }
        // OnDestroy may destroy more objects: keep going until nothing is left.
        for (int i = 0; i < pending.Count; i++)
        {
            DestroyNow(pending[i]);
        }
        // Clearing only after the drain keeps handled objects in the set, so scheduling one again
        // during the loop adds nothing.
        pending.Clear();
        pendingSet.Clear();
    }

    public void DestroyNow(CremaObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        switch (obj)
        {
            case Node node:
                DestroyNode(node);
                break;
            // Must precede the Component case, which would also match a transform.
            case Transform t:
                EngineLog.Error($"Destroying the transform of '{t.Node.Name}' is not allowed; destroy the node instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.DestroyCore();
                break;
        }
    }

    private void DestroyNode(Node node)
    {
        if (SubtreeDestroyingBehaviour.Exists)
        {
            WarnSubtree(node);
        }
        world.Lifecycle.TearDown(node);
        // A callback may have destroyed this same node already; carrying on would lower
        // LiveNodeCount twice.
        if (node.IsDestroyed)
        {
            return;
        }
        node.Transform.DetachForDestroy();
        MarkSubtree(node);
    }

    private static void WarnSubtree(Node node)
    {
        var listeners = new List<SubtreeDestroyingBehaviour>();
        node.GetComponentsInChildren(listeners, includeInactive: true);
        foreach (SubtreeDestroyingBehaviour b in listeners)
        {
            if (!b.IsDestroyed)
            {
                Lifecycle.Guard(b, "OnSubtreeDestroying", static x => ((SubtreeDestroyingBehaviour)x).OnSubtreeDestroying());
            }
        }
    }

    /// <summary>
    /// Marks children before their parent, lowering the count once per node: a node with two leaf
    /// children takes off three.
    /// </summary>
    private void MarkSubtree(Node node)
    {
        foreach (Transform child in node.Transform.children.ToArray())
        {
            MarkSubtree(child.Node);
        }
        foreach (Component c in node.components)
        {
            c.OnNodeDestroyed();
            c.MarkDestroyed();
        }
        node.MarkDestroyed();
        node.ActiveInHierarchy = false;
        world.LiveNodeCount--;
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            world.Lifecycle.TearDown(b);
        }
        // OnDisable or OnDestroy may have destroyed the component through a nested call.
        if (c.IsDestroyed)
        {
            return;
        }
        c.Node.DetachComponent(c);
        c.OnNodeDestroyed();
        c.MarkDestroyed();
    }
}
