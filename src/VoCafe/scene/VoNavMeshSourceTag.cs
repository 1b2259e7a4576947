using System.Numerics;
using Crema;
using Crema.Navigation;
using Crema.Rendering;

namespace Vo;

/// <summary>
/// Makes its node one source of the run-time navigation mesh — its mesh, a box or a flat disc —
/// and asks for a rebuild when it appears (half a second later) or disappears (at once).
/// </summary>
public sealed class VoNavMeshSourceTag : Behaviour
{
    /// <summary>What the source is made of.</summary>
    public enum SourceType
    {
        mesh = 0,
        box = 1,
        sphere = 2,
    }

    public int m_Area;
    public MeshRenderer? m_Meshes;
    public SourceType sourceType = SourceType.box;
    public Vector3 rectSize = Vector3.One;
    public float radius = 1f;

    /// <summary>Navigation area of the ground this source makes.</summary>
    public int area
    {
        get => m_Area;
        set => m_Area = value;
    }

    /// <summary>Appends this tag's source to <paramref name="sources"/>.</summary>
    public void Collect(ref List<NavMeshBuildSource> sources)
    {
        if (IsDestroyed)
        {
            return;
        }
        switch (sourceType)
        {
            case SourceType.mesh:
                if (!CremaObject.IsNull(m_Meshes) && !CremaObject.IsNull(m_Meshes!.Mesh))
                {
                    Mesh mesh = m_Meshes.Mesh!;
                    sources.Add(NavMeshBuildSource.Mesh(m_Meshes.Transform.LocalToWorldMatrix, mesh.Vertices, mesh.Indices, m_Area));
                }
                break;
            case SourceType.box:
                sources.Add(NavMeshBuildSource.Box(Transform.LocalToWorldMatrix, rectSize, m_Area));
                break;
            case SourceType.sphere:
                // Flattened for good: the node stays a disc on the floor.
                Vector3 s = Transform.LocalScale;
                Transform.LocalScale = new Vector3(s.X, 0f, s.Z);
                sources.Add(NavMeshBuildSource.Sphere(Transform.LocalToWorldMatrix, 2f * radius, m_Area));
                break;
        }
    }

    /// <summary>The delayed rebuild request after the tag was enabled.</summary>
    public void CountDown() => VoNavMeshBuilder.OnUpdateNavMeshEvent?.Invoke();

    /// <inheritdoc />
    protected override void Awake()
    {
        m_Meshes = Node.GetComponent<MeshRenderer>();
        VoNavMeshBuilder.OnGetNavMeshSourcesEvent += Collect;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => VoNavMeshBuilder.OnGetNavMeshSourcesEvent -= Collect;

    /// <inheritdoc />
    protected override void OnEnable() => Invoke(nameof(CountDown), 0.5f);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        CancelInvoke(nameof(CountDown));
        VoNavMeshBuilder.OnUpdateNavMeshEvent?.Invoke();
    }
}
