using System.Collections;
using System.Numerics;
using Crema;
using Crema.Navigation;

namespace Vo;

/// <summary>
/// Owns the café's navigation mesh and rebuilds it at run time from the tagged sources inside a
/// box around a tracked point: synchronously when enabled, otherwise at most once per half
/// second in the background when asked.
/// </summary>
public sealed class VoNavMeshBuilder : Behaviour
{
    /// <summary>The data being rebuilt.</summary>
    public static NavMeshData? m_NavMesh;

    /// <summary>The background rebuild under way, or null.</summary>
    public static NavMeshBuildOperation? m_Operation;

    /// <summary>The data's registration with the navigation system.</summary>
    public static NavMeshDataInstance m_Instance;

    /// <summary>Refilled by the collectors for every rebuild.</summary>
    public static List<NavMeshBuildSource> m_Sources;

    /// <summary>Every source tag's collector.</summary>
    public static GetNavMeshSources? OnGetNavMeshSourcesEvent;

    /// <summary>Asks for a deferred rebuild; set to the builder's <see cref="UpdateNavMesh"/>.</summary>
    public static Action? OnUpdateNavMeshEvent;

    private const float LoopSeconds = 0.5f;

    /// <summary>Centre of the built area; the builder's own transform when not set.</summary>
    public Transform? m_Tracked;

    /// <summary>Size of the built area.</summary>
    public Vector3 m_Size = new(80f, 20f, 80f);

    /// <summary>When set, its data and registration are used instead of new ones.</summary>
    public NavMeshSurface? navMeshSurface;

    /// <summary>A deferred rebuild is pending.</summary>
    public bool bUpdateNavMesh;

    static VoNavMeshBuilder()
    {
        m_Sources = new List<NavMeshBuildSource>();
    }

    /// <summary>Asks for a rebuild within half a second.</summary>
    public void UpdateNavMesh() => bUpdateNavMesh = true;

    /// <summary>Rebuilds now, or right after the background rebuild under way.</summary>
    public void ImmediatelyUpdateNavMesh()
    {
        if (m_Operation is not null)
        {
            bUpdateNavMesh = true;
            return;
        }
        if (m_NavMesh is null || !CollectSources(out NavMeshBuildSettings? settings))
        {
            return;
        }
        NavMeshBuilder.UpdateNavMeshData(m_NavMesh, settings!, m_Sources, QuantizedBounds());
    }

    /// <summary>The build area: <see cref="m_Size"/> around the tracked point snapped to a tenth
    /// of the size, so small moves of the point keep the same box.</summary>
    public Bounds QuantizedBounds()
    {
        Vector3 c = (m_Tracked is not null && !m_Tracked.IsDestroyed ? m_Tracked : Transform).Position;
        Vector3 q = m_Size * 0.1f;
        return new Bounds(new Vector3(Snap(c.X, q.X), Snap(c.Y, q.Y), Snap(c.Z, q.Z)), m_Size);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (navMeshSurface is not null && !navMeshSurface.IsDestroyed)
        {
            m_NavMesh = navMeshSurface.Data;
            m_Instance = navMeshSurface.Instance;
        }
        else
        {
            m_NavMesh = new NavMeshData();
            m_Instance = NavMesh.AddNavMeshData(m_NavMesh);
        }
        m_Tracked ??= Transform;
        m_Operation = null;
        OnUpdateNavMeshEvent = UpdateNavMesh;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // Coming back after a disable: register the data again before rebuilding it.
        if (m_NavMesh is not null && !m_Instance.Valid && (navMeshSurface is null || navMeshSurface.IsDestroyed))
        {
            m_Instance = NavMesh.AddNavMeshData(m_NavMesh);
        }
        ImmediatelyUpdateNavMesh();
    }

    /// <inheritdoc />
    protected override void OnDisable() => NavMesh.RemoveNavMeshData(m_Instance);

    /// <inheritdoc />
    protected override void Start() => StartRoutine(RebuildLoop());

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The routine that awaited it stops with the builder.
        m_Operation = null;
        if (OnUpdateNavMeshEvent is { } e && ReferenceEquals(e.Target, this))
        {
            OnUpdateNavMeshEvent = null;
        }
    }

    private IEnumerator RebuildLoop()
    {
        while (true)
        {
            if (bUpdateNavMesh)
            {
                bUpdateNavMesh = false;
                yield return StartRoutine(RebuildInBackground());
            }
            else
            {
                yield return new WaitForSeconds(LoopSeconds);
            }
        }
    }

    private IEnumerator RebuildInBackground()
    {
        if (m_Operation is not null || m_NavMesh is null || !CollectSources(out NavMeshBuildSettings? settings))
        {
            yield break;
        }
        NavMeshBuildOperation operation = NavMeshBuilder.UpdateNavMeshDataAsync(m_NavMesh, settings!, m_Sources, QuantizedBounds());
        m_Operation = operation;
        yield return operation;
        if (ReferenceEquals(m_Operation, operation))
        {
            m_Operation = null;
        }
    }

    private static bool CollectSources(out NavMeshBuildSettings? settings)
    {
        m_Sources.Clear();
        OnGetNavMeshSourcesEvent?.Invoke(ref m_Sources);
        settings = NavMesh.GetSettingsByID(0);
        return settings is not null;
    }

    private static float Snap(float value, float step) => step > 0f ? step * MathF.Floor(value / step) : value;
}
