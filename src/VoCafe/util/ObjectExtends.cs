using System.Numerics;
using System.Runtime.CompilerServices;
using Crema;
using Crema.UI;

namespace Vo;

/// <summary>
/// Small operations through which scripts handle scene nodes, transforms, UI rectangles, tweens
/// and legacy animations with plain numbers instead of vector objects: getters hand their
/// components back as out-parameters (extra results in Lua). A target is a node, a component
/// (its node is meant) or a transform; UI operations need the node's transform to be a UI
/// rectangle. A missing (null or destroyed) target makes setters do nothing and getters give
/// zeros, -1 for ids, "" for names and false for tests, except where an operation says it
/// throws. The number-only operations also run as raw Lua functions (no reflection, no
/// allocation per call).
/// </summary>
public static partial class ObjectExtends
{
    /// <summary>Engine members the binding's wrapper generation skips: [class, member] or
    /// [class, member, parameter type]. Kept for the scripts' tooling; it changes nothing at run time.</summary>
    public static readonly List<List<string>> BlackList;

    static ObjectExtends()
    {
        BlackList =
        [
            ["Node", "GetComponent", "System.String"],
            ["Node", "AddComponent"],
            ["Node", "GetComponent"],
            ["Node", "InstanceId"],
            ["CremaObject", "Name"],
            ["Component", "Transform"],
            ["Component", "Node"],
            ["Transform", "Position"],
            ["Transform", "LocalPosition"],
            ["Transform", "EulerAngles"],
            ["Transform", "LocalEulerAngles"],
            ["Transform", "LossyScale"],
            ["Transform", "LocalScale"],
            ["Transform", "Up"],
            ["Transform", "Forward"],
            ["RectTransform", "AnchoredPosition"],
            ["RectTransform", "AnchoredPosition3D"],
            ["RectTransform", "AnchorMin"],
            ["RectTransform", "AnchorMax"],
            ["RectTransform", "OffsetMin"],
            ["RectTransform", "OffsetMax"],
            ["RectTransform", "Pivot"],
            ["RectTransform", "Rect"],
            ["RectTransform", "SizeDelta"],
        ];
    }

    /// <summary>The target's transform, or null when the target is missing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Transform? TransformOf(object? target) => target switch
    {
        Node { IsDestroyed: false } n => n.Transform,
        Component { IsDestroyed: false } c => c.Transform,
        _ => null,
    };

    /// <summary>The target's UI rectangle, or null when it is missing or not a UI rectangle.</summary>
    public static RectTransform? RectOf(object? target) => TransformOf(target) as RectTransform;

    // ---- identity and lookup

    /// <summary>Instance id of the target's node; -1 when missing.</summary>
    public static int GetInstanceIDEx(object? target) => TransformOf(target)?.Node.InstanceId ?? -1;

    /// <summary>The node's component of <paramref name="type"/>, or null.</summary>
    public static Component? GetComponentEx(object? target, Type type) => TransformOf(target)?.Node.GetComponent(type);

    /// <summary>Adds a component of <paramref name="type"/> to the node.</summary>
    public static Component? AddComponentEx(object? target, Type type) => TransformOf(target)?.Node.AddComponent(type);

    /// <summary>The node's component of <paramref name="type"/>, added when it has none.</summary>
    public static Component? GetOrAddComponentEx(object? target, Type type) =>
        TransformOf(target)?.Node is { } n ? n.GetComponent(type) ?? n.AddComponent(type) : null;

    /// <summary>Every component of <paramref name="type"/> on the node and below it.</summary>
    public static Component[] GetComponentsInChildrenE(object? target, Type type, bool includeInactive = false)
    {
        if (TransformOf(target)?.Node is not { } n)
        {
            return [];
        }
        var found = new List<Component>();
        Collect(n, type, includeInactive, found);
        return found.ToArray();
    }

    /// <summary>As <see cref="GetComponentsInChildrenE(object?, Type, bool)"/>; 1 means include inactive nodes.</summary>
    public static Component[] GetComponentsInChildrenE(object? target, Type type, int includeInactive) =>
        GetComponentsInChildrenE(target, type, includeInactive == 1);

    /// <summary>The transform at the slash-separated <paramref name="path"/> below the target, or null.</summary>
    public static Transform? VoFind(object? target, string path) => TransformOf(target)?.Find(path);

    // ---- parenting

    /// <summary>Re-parents the target keeping its world position (no parent: the scene root).</summary>
    /// <exception cref="InvalidOperationException">The target is missing.</exception>
    public static void SetParent(object? target, object? parent) =>
        Required(target, nameof(SetParent)).SetParent(TransformOf(parent), worldPositionStays: true);

    /// <summary>Re-parents the target, then puts it at the parent's origin, unturned, at scale 1.</summary>
    /// <exception cref="InvalidOperationException">The target is missing.</exception>
    public static void SetParentAndReset(object? target, object? parent)
    {
        Transform t = Required(target, nameof(SetParentAndReset));
        t.SetParent(TransformOf(parent), worldPositionStays: true);
        ResetPRS(t);
    }

    /// <summary>Local position 0, local Euler angles 0, local scale 1.</summary>
    public static void ResetPRS(object? target)
    {
        if (TransformOf(target) is { } t)
        {
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }
    }

    // ---- names, tags, activity

    /// <summary>The node's name; "" when missing.</summary>
    public static string GetName(object? target) => TransformOf(target)?.Node.Name ?? string.Empty;

    /// <summary>Renames the node.</summary>
    public static void SetName(object? target, string name)
    {
        if (TransformOf(target) is { } t)
        {
            t.Node.Name = name ?? string.Empty;
        }
    }

    /// <summary>The node's tag.</summary>
    /// <exception cref="InvalidOperationException">The target is missing.</exception>
    public static string GetTag(object? target) => Required(target, nameof(GetTag)).Node.Tag;

    /// <summary>The node's own active flag; false when missing.</summary>
    public static bool GetActive(object? target) => TransformOf(target)?.Node.ActiveSelf ?? false;

    /// <summary>Switches the node's own active flag when it differs from <paramref name="value"/>.</summary>
    public static void SetActive(object? target, bool value)
    {
        if (TransformOf(target)?.Node is { } n && n.ActiveSelf != value)
        {
            n.SetActive(value);
        }
    }

    /// <summary>The target's node, or null.</summary>
    public static Node? GetNodeObject(object? target) => TransformOf(target)?.Node;

    /// <summary>The target's transform, or null.</summary>
    public static Transform? GetTransform(object? target) => TransformOf(target);

    /// <summary>The target's UI rectangle, or null.</summary>
    public static RectTransform? GetRectTransform(object? target) => RectOf(target);

    // ---- parking

    /// <summary>Hides (false) a node by moving it 5000 units along world x when it is left of 2000,
    /// or shows (true) it by moving it back when it is right of 2000; its components keep running.</summary>
    public static void SetActivePosition(object? target, bool value)
    {
        if (TransformOf(target) is not { } t)
        {
            return;
        }
        Vector3 p = t.Position;
        if (value && p.X > 2000f)
        {
            t.Position = p with { X = p.X - 5000f };
        }
        else if (!value && p.X < 2000f)
        {
            t.Position = p with { X = p.X + 5000f };
        }
    }

    /// <summary>True when the node is parked (its local x beyond 2000); <paramref name="value"/> is ignored.</summary>
    public static bool GetActivePosition(object? target, bool value = false) => TransformOf(target) is { } t && t.LocalPosition.X > 2000f;

    /// <summary>Shows (scale 1) or hides (scale 0) the node by its local scale.</summary>
    public static void SetActiveScale(object? target, bool value)
    {
        if (TransformOf(target) is { } t)
        {
            t.LocalScale = value ? Vector3.One : Vector3.Zero;
        }
    }

    // ---- copying and clearing

    /// <summary>Copies the source's world position, world rotation and local scale to the target.</summary>
    public static void SyncTrans(object? target, object? source)
    {
        if (TransformOf(target) is { } t && TransformOf(source) is { } s)
        {
            t.SetPositionAndRotation(s.Position, s.Rotation);
            t.LocalScale = s.LocalScale;
        }
    }

    /// <summary>Destroys every child node at once, the last child first.</summary>
    public static void RemoveAllChildren(object? target)
    {
        if (TransformOf(target) is not { } t)
        {
            return;
        }
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            CremaObject.DestroyImmediate(t.GetChild(i).Node);
        }
    }

    private static Transform Required(object? target, string operation) =>
        TransformOf(target) ?? throw new InvalidOperationException(operation + ": the target is missing (null or destroyed)");

    private static void Collect(Node n, Type type, bool includeInactive, List<Component> found)
    {
        if (!includeInactive && !n.ActiveInHierarchy)
        {
            return;
        }
        foreach (Component c in n.Components)
        {
            if (type.IsInstanceOfType(c))
            {
                found.Add(c);
            }
        }
        foreach (Transform child in n.Transform.Children)
        {
            Collect(child.Node, type, includeInactive, found);
        }
    }
}
