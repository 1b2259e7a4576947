using System.Numerics;

namespace Crema.Navigation;

/// <summary>
/// Something agents must go around. A carving obstacle cuts its footprint, widened by the
/// agent radius, out of the navigation mesh, so paths are planned around it; it re-cuts when it
/// moved more than <see cref="CarvingMoveThreshold"/> or turned. Any enabled obstacle is also
/// avoided by nearby agents as they walk.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    private bool carving;
    private Vector3 carvedCenter;
    private Vector3 carvedExtents;
    private Quaternion carvedRotation;

    /// <summary>The obstacle's shape; capsule by default.</summary>
    public NavMeshObstacleShape Shape { get; set; }

    /// <summary>Centre in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Box size in local space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Capsule radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Capsule height in local units.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>Cuts the obstacle out of the navigation mesh while enabled.</summary>
    public bool Carving
    {
        get => carving;
        set
        {
            if (carving != value)
            {
                carving = value;
                Server?.MarkCarveDirty();
            }
        }
    }

    /// <summary>Distance the obstacle must move before the mesh is cut again; 0.1 by default.</summary>
    public float CarvingMoveThreshold { get; set; } = 0.1f;

    private NavigationServer? Server => IsLive && !IsDestroyed ? NavigationServer.Of(Node.World) : null;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        NavigationServer server = NavigationServer.Of(Node.World);
        server.Obstacles.Add(this);
        Remember();
        server.MarkCarveDirty();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        NavigationServer server = NavigationServer.Of(Node.World);
        server.Obstacles.Remove(this);
        server.MarkCarveDirty();
    }

    /// <summary>World centre of the footprint and its half extents (x, height, z).</summary>
    internal void Footprint(out Vector3 center, out Vector3 extents)
    {
        center = Transform.TransformPoint(Center);
        Vector3 scale = Vector3.Abs(Transform.LossyScale);
        extents = Shape == NavMeshObstacleShape.Box
            ? Vector3.Abs(Size) * scale * 0.5f
            : new Vector3(MathF.Abs(Radius) * MathF.Max(scale.X, scale.Z), MathF.Abs(Height) * scale.Y * 0.5f, 0f);
    }

    /// <summary>True (once) when a carving obstacle moved or turned enough to cut again.</summary>
    internal bool CarveShapeChanged()
    {
        if (!carving)
        {
            return false;
        }
        Footprint(out Vector3 center, out Vector3 extents);
        Quaternion rotation = Transform.Rotation;
        bool changed = Vector3.Distance(center, carvedCenter) > CarvingMoveThreshold ||
            Vector3.Distance(extents, carvedExtents) > 1e-4f || MathF.Abs(Quaternion.Dot(rotation, carvedRotation)) < 0.99999f;
        if (changed)
        {
            Remember();
        }
        return changed;
    }

    private void Remember()
    {
        Footprint(out carvedCenter, out carvedExtents);
        carvedRotation = Transform.Rotation;
    }

    /// <summary>Marks the cells the footprint (as last cut, widened by the agent radius) covers.</summary>
    internal void Stamp(NavGrid grid, bool[] carved)
    {
        float grow = grid.AgentRadius;
        Vector3 c = carvedCenter, e = carvedExtents;
        float bottom, top;
        Vector2 ax = Vector2.UnitX, az = new Vector2(0f, 1f);
        float reach;
        if (Shape == NavMeshObstacleShape.Box)
        {
            Vector3 x = Vector3.Transform(Vector3.UnitX, carvedRotation), z = Vector3.Transform(Vector3.UnitZ, carvedRotation);
            ax = Flat(x);
            az = Flat(z);
            bottom = c.Y - e.Y;
            top = c.Y + e.Y;
            reach = MathF.Sqrt(e.X * e.X + e.Z * e.Z) + grow;
        }
        else
        {
            bottom = c.Y - e.Y;
            top = c.Y + e.Y;
            reach = e.X + grow;
        }
        int x0 = Math.Max(0, grid.ColumnX(c.X - reach)), x1 = Math.Min(grid.Width - 1, grid.ColumnX(c.X + reach));
        int z0 = Math.Max(0, grid.ColumnZ(c.Z - reach)), z1 = Math.Min(grid.Depth - 1, grid.ColumnZ(c.Z + reach));
        for (int gz = z0; gz <= z1; gz++)
        {
            for (int gx = x0; gx <= x1; gx++)
            {
                var d = new Vector2(grid.CenterX(gx) - c.X, grid.CenterZ(gz) - c.Z);
                bool inside = Shape == NavMeshObstacleShape.Box
                    ? MathF.Abs(Vector2.Dot(d, ax)) < e.X + grow && MathF.Abs(Vector2.Dot(d, az)) < e.Z + grow
                    : d.Length() < reach;
                if (!inside)
                {
                    continue;
                }
                int col = gx + gz * grid.Width;
                for (int cell = grid.ColumnStart[col]; cell < grid.ColumnStart[col + 1]; cell++)
                {
                    if (grid.Y[cell] >= bottom - grid.AgentClimb && grid.Y[cell] <= top + grid.AgentClimb)
                    {
                        carved[cell] = true;
                    }
                }
            }
        }
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        float l = f.Length();
        return l > 1e-6f ? f / l : Vector2.UnitX;
    }
}
