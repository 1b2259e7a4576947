using Crema.Diagnostics;

namespace Crema.Rendering;

/// <summary>
/// Draws a mesh at its node's placement: sub-mesh i with material i (the last material serves
/// any further sub-meshes). <see cref="SharedMaterials"/> are the assets as given; reading
/// <see cref="Materials"/> swaps them for run-time copies that change this renderer alone.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material?[] sharedMaterials = [];
    private bool ownsCopies;
    private IRenderObjectListener[] listeners = [];
    private int listenerComponentCount = -1;

    /// <summary>The mesh drawn.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The materials as assigned (shared with other renderers).</summary>
    public Material?[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? [];
            ownsCopies = false;
        }
    }

    /// <summary>The first shared material (a shortcut: <see cref="SharedMaterials"/> is what is saved).</summary>
    [NotSerialized]
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>This renderer's own copies of its materials, made on first read.</summary>
    public Material?[] Materials
    {
        get
        {
            if (!ownsCopies)
            {
                // A new array: clones of a template share the one they were copied from.
                var copies = new Material?[sharedMaterials.Length];
                for (int i = 0; i < copies.Length; i++)
                {
                    if (sharedMaterials[i] is { } m)
                    {
                        copies[i] = new Material(m) { Name = m.Name + " (Instance)" };
                    }
                }
                sharedMaterials = copies;
                ownsCopies = true;
            }
            return sharedMaterials;
        }
    }

    /// <summary>Order among renderers of one render queue: a higher order draws later, before
    /// distance is looked at (effects layered on purpose, such as particles).</summary>
    public int SortingOrder { get; set; }

    /// <summary>This renderer's own copy of its first material.</summary>
    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    /// <summary>Box around the mesh in world space.</summary>
    public Bounds Bounds => Mesh is null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transform(Transform.LocalToWorldMatrix);

    /// <summary>The material drawn with sub-mesh <paramref name="subMesh"/>, or null.</summary>
    public Material? MaterialFor(int subMesh) =>
        sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Min(subMesh, sharedMaterials.Length - 1)];

    /// <summary>Tells the node's listeners that <paramref name="camera"/> is about to draw this renderer.</summary>
    internal void NotifyWillRender(Camera camera)
    {
        if (listenerComponentCount != Node.Components.Count)
        {
            listeners = Node.Components.OfType<IRenderObjectListener>().ToArray();
            listenerComponentCount = Node.Components.Count;
        }
        foreach (IRenderObjectListener l in listeners)
        {
            if (l is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }
            try
            {
                l.OnWillRenderObject(camera);
            }
            catch (Exception e)
            {
                EngineLog.Error($"OnWillRenderObject of {l.GetType().Name} on '{Node.Name}' failed: {e}");
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderScene.For(Node.World).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderScene.For(Node.World).Remove(this);

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (ownsCopies)
        {
            foreach (Material? m in sharedMaterials)
            {
                Destroy(m);
            }
        }
    }
}
