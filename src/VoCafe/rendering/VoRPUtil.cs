using System.Numerics;
using Crema;
using Crema.Rendering;

namespace VoRendering;

/// <summary>Small helpers of the rendering set-up: nodes, renderer features and volume profiles.</summary>
public static class VoRPUtil
{
    /// <summary>Moves a transform to the origin with scale one and no rotation; nothing for none.</summary>
    public static void ResetTransform(Transform? transform)
    {
        if (transform is null || transform.IsDestroyed)
        {
            return;
        }
        transform.Position = Vector3.Zero;
        transform.LocalScale = Vector3.One;
        transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Resets a node's transform; nothing for none.</summary>
    public static void ResetTransform(Node? node)
    {
        if (!CremaObject.IsNull(node))
        {
            ResetTransform(node!.Transform);
        }
    }

    /// <summary>The first active node of that name in the loaded scenes, or null.</summary>
    public static Node? FindNode(string name)
    {
        foreach (Node root in World.Current.Scenes.AllRoots())
        {
            if (FindActive(root.Transform, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>An active node of that name, else a new node of that name with its transform reset.</summary>
    public static Node FindCreateNode(string name)
    {
        if (FindNode(name) is { } found)
        {
            return found;
        }
        var created = new Node(name);
        ResetTransform(created);
        return created;
    }

    /// <summary>The first feature of type <typeparamref name="T"/> in the renderer's list, or null.</summary>
    public static T? GetRendererFeature<T>(RendererData? rendererData) where T : RendererFeature =>
        rendererData?.Features is { } features ? features.OfType<T>().FirstOrDefault() : null;

    /// <summary>True when a feature of exactly <paramref name="type"/> is in the renderer's list.</summary>
    public static bool HasRendererFeature(RendererData? rendererData, Type type) =>
        rendererData?.Features is { } features && features.Exists(f => f?.GetType() == type);

    /// <summary>Refreshes <paramref name="dst"/> from <paramref name="src"/>: a new list holding the
    /// same component objects (shared, not copied) and <paramref name="src"/>'s name with
    /// "_Instance" appended; a missing <paramref name="dst"/> is created, a missing source changes nothing.</summary>
    public static void CopyVolumeProfile(VolumeProfile? src, ref VolumeProfile? dst)
    {
        if (src is null)
        {
            return;
        }
        dst ??= new VolumeProfile();
        dst.Components = new List<VolumeComponent>(src.Components);
        dst.Name = src.Name + VoRPConstant.NameInstance;
    }

    private static Node? FindActive(Transform t, string name)
    {
        if (!t.Node.ActiveInHierarchy)
        {
            return null;
        }
        if (t.Node.Name == name)
        {
            return t.Node;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindActive(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
