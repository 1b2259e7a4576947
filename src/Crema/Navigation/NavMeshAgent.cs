using System.Numerics;

namespace Crema.Navigation;

/// <summary>
/// Walks its node over the navigation mesh to a destination. Agents are stepped together on
/// the fixed update: each follows the corners of its path, slows down to stop at the stopping
/// distance, and steers around nearby agents (the lower <see cref="AvoidancePriority"/> value
/// gives way less) and obstacles. An agent only moves while it is on the mesh.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    internal readonly NavMeshPath PathBuffer = new();
    internal int Slot = -1;
    internal Vector3 Position;
    internal Vector3 LastWritten;
    internal NavMeshData? Mesh;
    internal int MeshVersion;
    /// <summary>Mesh version the position was last snapped to.</summary>
    internal int PlacedVersion;
    internal int Corner;
    internal float RepathTimer;
    internal Vector3 Chosen;
    internal float Yaw;
    private bool hasPath;

    /// <summary>Top speed in units per second; 3.5 by default.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning speed in degrees per second; 120 by default.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Largest change of velocity per second; 8 by default.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>The agent stops this far before the end of its path; 0 by default.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Radius used to keep agents apart; 0.5 by default.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Height of the agent; 2 by default.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>Areas the agent may walk on; all by default.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>0–99; an agent gives way to agents with a lower value; 50 by default.</summary>
    public int AvoidancePriority { get; set; } = 50;

    /// <summary>Steer around other agents and obstacles while walking; on by default.</summary>
    public bool ObstacleAvoidance { get; set; } = true;

    /// <summary>Slow down towards the end of the path; on by default.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Holds the agent where it is while keeping its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The end of the current path (the target as snapped to the mesh).</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>True while the agent has a path.</summary>
    public bool HasPath => hasPath && IsActiveAndEnabled;

    /// <summary>Always false: paths are computed when asked for.</summary>
    public bool PathPending => false;

    /// <summary>Status of the current path.</summary>
    public NavMeshPathStatus PathStatus => PathBuffer.Status;

    /// <summary>The current path (shared; read it, do not keep it).</summary>
    public NavMeshPath Path => PathBuffer;

    /// <summary>Current velocity.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Velocity the agent would take without other agents in the way.</summary>
    public Vector3 DesiredVelocity { get; internal set; }

    /// <summary>The corner the agent walks towards.</summary>
    public Vector3 SteeringTarget => hasPath && Corner < PathBuffer.CornerCount ? PathBuffer.Buffer[Corner] : Position;

    /// <summary>The agent's position on the mesh.</summary>
    public Vector3 NextPosition => Position;

    /// <summary>True when the agent stands on a registered navigation mesh.</summary>
    public bool IsOnNavMesh => IsActiveAndEnabled && Mesh is not null && Mesh.Surface is not null && Server.Contains(Mesh);

    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath)
            {
                return 0f;
            }
            float total = 0f;
            Vector3 from = Position;
            for (int i = Corner; i < PathBuffer.CornerCount; i++)
            {
                total += Vector3.Distance(from, PathBuffer.Buffer[i]);
                from = PathBuffer.Buffer[i];
            }
            return total;
        }
    }

    private NavigationServer Server => NavigationServer.Of(Node.World);

    /// <summary>Plans a path to <paramref name="target"/> and starts walking it. False when the
    /// agent is not on the mesh or no path starts at it.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        Server.Crowd.Resync(this);
        if (!IsOnNavMesh || !Server.CalculatePath(Position, target, AreaMask, PathBuffer))
        {
            hasPath = false;
            return false;
        }
        hasPath = true;
        Corner = Math.Min(1, PathBuffer.CornerCount - 1);
        Destination = PathBuffer.Buffer[PathBuffer.CornerCount - 1];
        MeshVersion = Mesh!.Version;
        RepathTimer = 0f;
        return true;
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsActiveAndEnabled)
        {
            path.ClearCorners();
            return false;
        }
        Server.Crowd.Resync(this);
        if (!IsOnNavMesh)
        {
            path.ClearCorners();
            return false;
        }
        return Server.CalculatePath(Position, target, AreaMask, path);
    }

    /// <summary>Forgets the path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        hasPath = false;
        PathBuffer.ClearCorners();
    }

    /// <summary>Moves the agent at once to the mesh point nearest <paramref name="position"/>
    /// (keeping its destination). False when no mesh is near.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsActiveAndEnabled || !Server.Crowd.Place(this, position, 2f, warp: true))
        {
            return false;
        }
        Velocity = Vector3.Zero;
        if (hasPath)
        {
            SetDestination(Destination);
        }
        return true;
    }

    internal void Replan()
    {
        if (hasPath && !SetDestination(Destination))
        {
            hasPath = false;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        Server.Crowd.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Server.Crowd.Remove(this);
        ResetPath();
        Velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
    }
}
