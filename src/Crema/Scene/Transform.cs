using System.Numerics;

namespace Crema;

/// <summary>
/// Placement of a node: local position, rotation and scale relative to its parent, the ordered
/// children, and the derived world placement. World values are computed lazily and cached until
/// this transform or an ancestor changes.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it is a root).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>Direct children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>Approximate world scale (exact when no ancestor is rotated against a non-uniform scale).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    /// <summary>The matrix from this transform's local space to world space (row vectors).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                Matrix4x4 local = LocalMatrix;
                localToWorld = parent is null ? local : local * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>The matrix from world space to this transform's local space.</summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    /// <summary>The matrix from this transform's local space to its parent's.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
        Matrix4x4.CreateTranslation(localPosition);

    /// <summary>World direction of local +Z.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>World direction of local +Y.</summary>
    public Vector3 Up => Vector3.Transform(new Vector3(0f, 1f, 0f), Rotation);

    /// <summary>World direction of local +X.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local point to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>World point to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Local direction to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>World direction to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets position and rotation in world space in one call.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves by <paramref name="offset"/> in world space.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>Re-parents this transform. With <paramref name="worldPositionStays"/> the world
    /// placement is kept (local values are recomputed); otherwise the local values are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent) || IsDestroyed)
        {
            return;
        }
        if (newParent is not null)
        {
            if (newParent.IsDestroyed)
            {
                throw new InvalidOperationException($"Cannot parent '{Node.Name}' under a destroyed node");
            }
            for (Transform? t = newParent; t is not null; t = t.parent)
            {
                if (ReferenceEquals(t, this))
                {
                    throw new InvalidOperationException($"Cannot parent '{Node.Name}' under its own descendant '{newParent.Node.Name}'");
                }
            }
        }
        Node.World.Lifecycle.Reparent(this, newParent, worldPositionStays);
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => Siblings.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        List<Transform> siblings = Siblings;
        int current = siblings.IndexOf(this);
        if (current < 0)
        {
            return;
        }
        siblings.RemoveAt(current);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        OnSiblingOrderChanged();
    }

    /// <summary>Moves this transform to the end of its siblings (drawn last, on top).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this transform to the front of its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Finds a descendant by a slash-separated path of names ("Canvas/LauncherLoading"),
    /// looking at inactive children too; null when a step is missing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current.children)
            {
                if (!child.IsDestroyed && child.Node.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The slash-separated path from the root to this node.</summary>
    public string GetPath() => parent is null ? Node.Name : parent.GetPath() + "/" + Node.Name;

    /// <summary>Subclasses (rectangle transforms) react to a new parent here.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Subclasses react to a change of sibling order (draw order) here.</summary>
    protected virtual void OnSiblingOrderChanged()
    {
    }

    /// <summary>Subclasses react to a change of their own or an ancestor's placement here.</summary>
    protected virtual void OnPlacementChanged()
    {
    }

    internal List<Transform> Siblings => parent?.children ?? Node.Scene.roots;

    internal void MarkDirty()
    {
        worldDirty = true;
        OnPlacementChanged();
        foreach (Transform child in children)
        {
            child.MarkDirty();
        }
    }

    /// <summary>Links this transform under <paramref name="newParent"/> without lifecycle work.</summary>
    internal void AttachTo(Transform? newParent, bool keepWorld)
    {
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorld)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        Siblings.Remove(this);
        parent = newParent;
        if (newParent is null)
        {
            Node.Scene.roots.Add(this);
        }
        else
        {
            newParent.children.Add(this);
            if (!ReferenceEquals(newParent.Node.Scene, Node.Scene))
            {
                Node.World.Scenes.MoveSubtree(this, newParent.Node.Scene);
            }
        }
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 parentScale = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        MarkDirty();
        OnParentChanged();
    }

    internal void DetachForDestroy()
    {
        Siblings.Remove(this);
        parent = null;
    }

    /// <summary>Copies placement and links from the transform this one replaces.</summary>
    internal virtual void TakeOver(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        List<Transform> siblings = old.Siblings;
        siblings[siblings.IndexOf(old)] = this;
        foreach (Transform child in old.children)
        {
            child.parent = this;
            children.Add(child);
        }
        old.children.Clear();
        MarkDirty();
    }
}
