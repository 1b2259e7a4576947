/*
 * Copies a node tree in two passes. CloneTree first builds every node and component under the
 * prototype scene and records each original beside its clone; CloneAsleep then copies the
 * serialized members through a ValueCopier that holds the finished map, so a reference can point
 * at a node created later than its holder. Instantiate checks the arguments, runs both passes and
 * hands the result to Place, which sets the pose and moves the clone into play. Adopt copies
 * nothing: it moves trees that are already built into a scene.
 */
using System.Numerics;
using Crema.Diagnostics;
using Crema.Serialization;

namespace Crema;

/// <summary>
/// Clones node subtrees: new nodes and components, saved members copied, references into the
/// cloned subtree swapped for their clones. The clone is built asleep in the prototype scene and
/// only woken (awake and enable, parent first) once it is complete and placed.
/// </summary>
internal static class NodeCloner
{
    /// <summary>Where a new clone goes.</summary>
    public readonly record struct Placement(Transform? Parent, bool WorldPositionStays, Vector3? Position, Quaternion? Rotation);

    /// <summary>Clones <paramref name="original"/>, places it and wakes it. <paramref name="map"/>
    /// receives every original node and component with its clone.</summary>
    public static Node Instantiate(Node original, Placement placement, out IReadOnlyDictionary<CremaObject, CremaObject> map)
    {
        if (CremaObject.IsNull(original))
        {
            throw new ArgumentException("Cannot instantiate a destroyed or missing node", nameof(original));
        }
        World world = original.World;
        Transform? parent = placement.Parent;
        if (parent is not null)
        {
            if (parent.IsDestroyed)
            {
                throw new ArgumentException($"Cannot instantiate '{original.Name}' under a destroyed parent", nameof(placement));
            }
            if (!ReferenceEquals(parent.Node.World, world))
            {
                throw new ArgumentException($"The parent of a clone of '{original.Name}' belongs to another world", nameof(placement));
            }
        }
        // Compares by reference, so two distinct objects keep separate entries whatever equality
        // their types define.
        var remap = new Dictionary<CremaObject, CremaObject>(ReferenceEqualityComparer.Instance);
        Node clone = CloneAsleep(original, world, remap);
        clone.Name = original.Name + "(Clone)";
        map = remap;
        try
        {
            Place(original, clone, placement);
        }
        catch
        {
            // A failure while placing or waking destroys the clone before the exception goes on,
            // so no half-placed copy stays in the world.
            world.Destruction.DestroyNow(clone);
            throw;
        }
        return clone;
    }

    /// <summary>Moves finished prototype roots into a live scene, then wakes them in order.</summary>
    public static void Adopt(IReadOnlyList<Node> roots, Scene scene)
    {
        // Every root is moved before the first one is refreshed, so code that runs on waking finds
        // all the roots in the scene.
        foreach (Node root in roots)
        {
            root.Scene.roots.Remove(root.Transform);
            scene.roots.Add(root.Transform);
            root.World.Scenes.MoveSubtree(root.Transform, scene);
        }
        foreach (Node root in roots)
        {
            // Waking an earlier root can destroy a later one, which is then skipped.
            if (!root.IsDestroyed)
            {
                root.World.Lifecycle.RefreshActive(root);
            }
        }
    }

    private static Node CloneAsleep(Node original, World world, Dictionary<CremaObject, CremaObject> map)
    {
        var pairs = new List<(Component Original, Component Clone)>();
        Node clone = CloneTree(original, null, world, map, pairs);
        var copier = new ValueCopier(map);
        foreach ((Component from, Component to) in pairs)
        {
            foreach (SerializedMember m in SerializedMembers.For(from.GetType()))
            {
                // The try covers a single member: one that fails is logged and the remaining
                // members and components are still copied.
                try
                {
                    m.SetValue(to, copier.Copy(m.GetValue(from), m.Type, 0));
                }
                catch (Exception e)
                {
                    // Reflection wraps what an accessor throws; unwrapping logs the real cause.
                    Exception cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                    EngineLog.Exception(cause, $"cloning {from.GetType().Name}.{m.Name} of '{from.Transform.GetPath()}'");
                }
            }
        }
        return clone;
    }

    private static Node CloneTree(Node o, Transform? parent, World world, Dictionary<CremaObject, CremaObject> map,
        List<(Component, Component)> pairs)
    {
        // Only the top call has no parent and so names the prototype scene. Children hang under
        // their cloned parent, which is why the recursive call's result can be ignored.
        var clone = new Node(o.Name, world, parent, o.ActiveSelf, parent is null ? world.Scenes.PrototypeScene : null)
        {
            Layer = o.Layer,
            Tag = o.Tag,
        };
        map[o] = clone;
        Transform ot = o.Transform;
        if (ot.GetType() != typeof(Transform))
        {
            clone.AddComponent(ot.GetType());
        }
        // Read after the AddComponent above, so the pose, the map and the children use the
        // transform the node ends up with.
        Transform ct = clone.Transform;
        ct.LocalPosition = ot.LocalPosition;
        ct.LocalRotation = ot.LocalRotation;
        ct.LocalScale = ot.LocalScale;
        map[ot] = ct;
        pairs.Add((ot, ct));
        // Loops over a snapshot, so a list change during the loop cannot break it.
        foreach (Component c in o.components.ToArray())
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            Component cc = clone.AddComponent(c.GetType());
            if (c is Behaviour b)
            {
                ((Behaviour)cc).Enabled = b.Enabled;
            }
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (Transform child in ot.children.ToArray())
        {
            if (!child.IsDestroyed)
            {
                CloneTree(child.Node, ct, world, map, pairs);
            }
        }
        return clone;
    }

    private static void Place(Node original, Node clone, Placement placement)
    {
        World world = clone.World;
        Transform t = clone.Transform;
        Transform? parent = placement.Parent;
        // Either value alone switches off keeping the world pose; with just a position given, the
        // rotation stays the original's local one, now relative to the new parent.
        bool explicitPose = placement.Position.HasValue || placement.Rotation.HasValue;
        if (!explicitPose && placement.WorldPositionStays && parent is not null)
        {
            // The clone root is still a root here, so its local values are world values.
            Transform ot = original.Transform;
            // Ignoring rotation and scale, an original at local x 1 under a parent at 4 has world
            // x 5. The clone gets 5 here, and attaching it to a parent at 2 with keepWorld leaves
            // it at 5, local 3.
            t.LocalPosition = ot.Position;
            t.LocalRotation = ot.Rotation;
            t.LocalScale = ot.LossyScale;
        }
        if (parent is null)
        {
            // With no parent, WorldPositionStays has no effect: the copied local values stand
            // unless a pose is given. It is set before the move, so the clone arrives already in
            // position.
            ApplyPose(t, placement);
            world.Scenes.MoveRoot(clone, world.Scenes.ActiveScene);
            return;
        }
        // Attach first, pose second, refresh last: ApplyPose writes world values, which depend on
        // the parent, and waking code must see the final pose.
        t.AttachTo(parent, keepWorld: placement.WorldPositionStays && !explicitPose);
        ApplyPose(t, placement);
        world.Lifecycle.RefreshActive(clone);
    }

    private static void ApplyPose(Transform t, Placement placement)
    {
        if (placement.Position is Vector3 p)
        {
            t.Position = p;
        }
        if (placement.Rotation is Quaternion r)
        {
            t.Rotation = r;
        }
    }
}
