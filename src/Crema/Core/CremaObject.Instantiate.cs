using System.Numerics;

namespace Crema;

public abstract partial class CremaObject
{
    /// <summary>Clones <paramref name="original"/> and its subtree as a root of the active scene,
    /// keeping its local placement. The clone is named like the original plus "(Clone)"; its
    /// behaviours wake (parent first) once the whole clone is built.</summary>
    public static Node Instantiate(Node original) =>
        NodeCloner.Instantiate(original, default, out _);

    /// <summary>Clones <paramref name="original"/> under <paramref name="parent"/> (a root when null),
    /// its local values applying relative to the new parent.</summary>
    // Without a default argument: the script bridge matches a two-argument call from Lua here
    // instead of trying the generic component overload, whose constraint a node breaks.
    public static Node Instantiate(Node original, Transform? parent) => Instantiate(original, parent, false);

    /// <summary>Clones <paramref name="original"/> under <paramref name="parent"/> (a root when null).
    /// With <paramref name="worldPositionStays"/> the clone keeps the original's world placement,
    /// otherwise its local values apply relative to the new parent.</summary>
    public static Node Instantiate(Node original, Transform? parent, bool worldPositionStays) =>
        NodeCloner.Instantiate(original, new NodeCloner.Placement(parent, worldPositionStays, null, null), out _);

    /// <summary>Clones <paramref name="original"/> at a world position and rotation, under
    /// <paramref name="parent"/> when given.</summary>
    public static Node Instantiate(Node original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        NodeCloner.Instantiate(original, new NodeCloner.Placement(parent, false, position, rotation), out _);

    /// <summary>Makes a live instance of <paramref name="template"/> as a root of the active scene.</summary>
    public static Node Instantiate(Template template) => Instantiate(PrototypeOf(template));

    /// <summary>Makes a live instance of <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public static Node Instantiate(Template template, Transform? parent) => Instantiate(template, parent, false);

    /// <summary>Makes a live instance of <paramref name="template"/> under <paramref name="parent"/>,
    /// keeping the template's world placement when <paramref name="worldPositionStays"/>.</summary>
    public static Node Instantiate(Template template, Transform? parent, bool worldPositionStays) =>
        Instantiate(PrototypeOf(template), parent, worldPositionStays);

    /// <summary>Makes a live instance of <paramref name="template"/> at a world position and rotation.</summary>
    public static Node Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(PrototypeOf(template), position, rotation, parent);

    /// <summary>Clones the node of <paramref name="component"/> with its subtree and returns the
    /// clone's matching component.</summary>
    public static T Instantiate<T>(T component) where T : Component =>
        CloneOf(component, default);

    /// <summary>Clones the node of <paramref name="component"/> under <paramref name="parent"/> and
    /// returns the clone's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent, bool worldPositionStays = false) where T : Component =>
        CloneOf(component, new NodeCloner.Placement(parent, worldPositionStays, null, null));

    /// <summary>Clones the node of <paramref name="component"/> at a world position and rotation and
    /// returns the clone's matching component.</summary>
    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        CloneOf(component, new NodeCloner.Placement(parent, false, position, rotation));

    private static T CloneOf<T>(T component, NodeCloner.Placement placement) where T : Component
    {
        if (IsNull(component))
        {
            throw new ArgumentException("Cannot instantiate a destroyed or missing component", nameof(component));
        }
        NodeCloner.Instantiate(component.Node, placement, out IReadOnlyDictionary<CremaObject, CremaObject> map);
        return (T)map[component];
    }

    private static Node PrototypeOf(Template template)
    {
        if (IsNull(template))
        {
            throw new ArgumentException("Cannot instantiate a destroyed (unloaded) or missing template", nameof(template));
        }
        return template.Prototype;
    }
}
