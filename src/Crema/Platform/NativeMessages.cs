using System.Reflection;
using Crema.Diagnostics;

namespace Crema.Platform;

/// <summary>
/// Messages from the platform side to a scene node named by the sender: any thread may post,
/// delivery is on the main thread at the start of a frame, to the public method of that name
/// taking one string on the node's behaviours. A message may be posted to arrive after a delay
/// in real seconds. One per world, found through <see cref="For"/>.
/// </summary>
public sealed class NativeMessages
{
    private readonly World world;
    private readonly object gate = new();
    private readonly List<Pending> pending = new();
    private readonly List<Pending> due = new();

    private NativeMessages(World world)
    {
        this.world = world;
        world.EarlyUpdate += Deliver;
    }

    /// <summary>The message queue of <paramref name="world"/>, made on first use.</summary>
    public static NativeMessages For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetService<NativeMessages>() is not { } messages)
        {
            messages = new NativeMessages(world);
            world.SetService(messages);
        }
        return messages;
    }

    /// <summary>Messages waiting for delivery.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Queues <paramref name="message"/> for <paramref name="methodName"/> on the node
    /// named <paramref name="nodeName"/>, delivered in the first frame at least
    /// <paramref name="delaySeconds"/> real seconds from now. Safe from any thread.</summary>
    public void Post(string nodeName, string methodName, string message, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(nodeName);
        ArgumentNullException.ThrowIfNull(methodName);
        double at;
        lock (gate)
        {
            at = world.Timing.RealtimeSinceStartup + Math.Max(0, delaySeconds);
            pending.Add(new Pending(nodeName, methodName, message ?? string.Empty, at));
        }
    }

    private void Deliver()
    {
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return;
            }
            double now = world.Timing.RealtimeSinceStartup;
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i].At <= now)
                {
                    due.Add(pending[i]);
                }
            }
            pending.RemoveAll(p => p.At <= now);
        }
        foreach (Pending p in due)
        {
            DeliverOne(p);
        }
        due.Clear();
    }

    private void DeliverOne(Pending p)
    {
        Node? node = FindNode(p.NodeName);
        if (node is null)
        {
            EngineLog.Warning($"Platform message to '{p.NodeName}.{p.MethodName}' dropped: no such node");
            return;
        }
        bool delivered = false;
        foreach (Component component in node.Components.ToArray())
        {
            MethodInfo? method = component.GetType().GetMethod(p.MethodName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is null || component.IsDestroyed)
            {
                continue;
            }
            delivered = true;
            try
            {
                method.Invoke(component, [p.Message]);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Exception(e.InnerException ?? e, $"Platform message {p.NodeName}.{p.MethodName}");
            }
        }
        if (!delivered)
        {
            EngineLog.Warning($"Platform message to '{p.NodeName}.{p.MethodName}' dropped: the node has no such method");
        }
    }

    private Node? FindNode(string name)
    {
        foreach (Node root in world.Scenes.AllRoots())
        {
            if (Find(root.Transform, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static Node? Find(Transform t, string name)
    {
        if (t.Node.Name == name && !t.Node.IsDestroyed)
        {
            return t.Node;
        }
        foreach (Transform child in t.Children)
        {
            if (Find(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private sealed record Pending(string NodeName, string MethodName, string Message, double At);
}
