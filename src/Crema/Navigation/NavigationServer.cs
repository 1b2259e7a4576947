/*
 * Holds the registered navigation meshes of one world and answers path, nearest-point,
 * random-point and triangulation queries by walking them in registration order, skipping data that
 * has no surface yet. The constructor hooks two world events that drive all later work. On a fixed
 * step, obstacle changes are gathered, surfaces are carved again if needed, and only then does the
 * crowd move. On early update, finished background builds are put in place and their operations
 * completed. Queries read whatever surface the data holds at that moment, carved or as built.
 */
using System.Numerics;
using Crema.Diagnostics;

namespace Crema.Navigation;

/// <summary>
/// The navigation system of one world: registered mesh data, agents stepped on the fixed update
/// (after carving obstacles were applied), and background rebuilds put in place at the start of
/// a frame.
/// </summary>
public sealed class NavigationServer
{
    private readonly World world;
    private readonly List<NavMeshData> meshes = new();
    private readonly List<NavMeshBuildOperation> building = new();
    internal readonly List<NavMeshObstacle> Obstacles = new();
    internal readonly Crowd Crowd;
    /// <summary>
    /// Keyed by agent type id. Type 0 has default settings from the start; an id that was never set
    /// gives null from GetSettings.
    /// </summary>
    private readonly Dictionary<int, NavMeshBuildSettings> settings = new() { [0] = new NavMeshBuildSettings() };
    /// <summary>
    /// Raised by MarkCarveDirty or by the obstacle poll in Step, which also clears it, so many
    /// changes between two fixed steps cost one carving pass.
    /// </summary>
    private bool carveDirty;

    private NavigationServer(World world)
    {
        this.world = world;
        Crowd = new Crowd(this);
        world.FixedStepped += Step;
        world.EarlyUpdate += CompleteBuilds;
    }

    /// <summary>The navigation system of <paramref name="world"/>, created on first use.</summary>
    public static NavigationServer Of(World world)
    {
        NavigationServer? server = world.GetService<NavigationServer>();
        if (server is null)
        {
            server = new NavigationServer(world);
            world.SetService(server);
        }
        return server;
    }

    /// <summary>Registered mesh data, in registration order.</summary>
    public IReadOnlyList<NavMeshData> Meshes => meshes;

    /// <summary>Agents stepped each fixed update.</summary>
    public int AgentCount => Crowd.Count;

    internal NavMeshBuildSettings? GetSettings(int agentTypeId) => settings.GetValueOrDefault(agentTypeId);

    internal void SetSettings(NavMeshBuildSettings value)
    {
        ArgumentNullException.ThrowIfNull(value);
        settings[value.AgentTypeId] = value;
    }

    internal NavMeshDataInstance AddData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Adding the same data twice registers it once but still returns an instance. New data is
        // carved at once, so existing obstacles count before the next step. Add must come before
        // Recarve, which ignores unregistered data.
        if (!meshes.Contains(data))
        {
            meshes.Add(data);
            Recarve(data);
        }
        return new NavMeshDataInstance(this, data);
    }

    internal bool Contains(NavMeshData data) => meshes.Contains(data);

    internal void RemoveData(NavMeshData data) => meshes.Remove(data);

    /// <summary>
    /// CompleteBuilds polls the operation on each early update until its task has ended, then drops
    /// it from the list.
    /// </summary>
    internal void Track(NavMeshBuildOperation operation) => building.Add(operation);

    internal void MarkCarveDirty() => carveDirty = true;

    /// <summary>The registered surface with a polygon near <paramref name="point"/>.</summary>
    internal NavSurface? SurfaceAt(Vector3 point, int areaMask, float maxDistance, out int poly, out Vector3 nearest)
    {
        // The first registered surface with a match wins, even if a later one lies closer;
        // SamplePosition is the method that compares distances.
        foreach (NavMeshData data in meshes)
        {
            if (data.Surface is { } s)
            {
                poly = s.Nearest(point, areaMask, maxDistance, out nearest);
                if (poly >= 0)
                {
                    return s;
                }
            }
        }
        poly = -1;
        nearest = default;
        return null;
    }

    internal bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (NavMeshData data in meshes)
        {
            // Each surface is searched by itself, so a route is not joined across two of them.
            if (data.Surface is { } s && s.Query.Find(from, to, areaMask, path))
            {
                return true;
            }
        }
        // A path object may be reused, so a failed search must not leave corners of an earlier
        // result in it.
        path.ClearCorners();
        return false;
    }

    internal bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        NavSurface? best = null;
        foreach (NavMeshData data in meshes)
        {
            if (data.Surface is not { } s)
            {
                continue;
            }
            // The search radius shrinks to the best distance so far. With a limit of 10 and a hit
            // at 2, the next surface is searched only within 2. The strict comparison below keeps
            // the earlier surface on a tie.
            float reach = best is null ? maxDistance : hit.Distance;
            int p = s.Nearest(source, areaMask, reach, out Vector3 at);
            float distance = Vector3.Distance(at, source);
            if (p >= 0 && (best is null || distance < hit.Distance))
            {
                best = s;
                hit = new NavMeshHit { Position = at, Distance = distance, Area = s.Polys[p].Area, Hit = true };
            }
        }
        return hit.Hit;
    }

    internal NavMeshTriangulation Triangulate()
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var areas = new List<int>();
        foreach (NavMeshData data in meshes)
        {
            if (data.Surface is not { } s)
            {
                continue;
            }
            NavMeshTriangulation t = s.Triangulate();
            // Indices of each surface count from its own first vertex. The offset is taken before
            // its vertices are appended: after a surface with 4 vertices, index 0 of the next
            // becomes 4.
            int offset = vertices.Count;
            vertices.AddRange(t.Vertices);
            foreach (int i in t.Indices)
            {
                indices.Add(i + offset);
            }
            areas.AddRange(t.Areas);
        }
        return new NavMeshTriangulation(vertices.ToArray(), indices.ToArray(), areas.ToArray());
    }

    internal bool RandomPoint(int areaMask, Random random, out Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(random);
        point = default;
        // First pass: sum the XZ area of the allowed rectangles. An area number selects one mask
        // bit, so area 3 is tested against 8.
        double totalArea = 0;
        foreach (NavMeshData data in meshes)
        {
            foreach (NavSurface.Rect r in data.Surface?.Polys ?? [])
            {
                totalArea += (areaMask & (1 << r.Area)) != 0 ? (r.MaxX - r.MinX) * (double)(r.MaxZ - r.MinZ) : 0;
            }
        }
        if (totalArea <= 0)
        {
            return false;
        }
        // Second pass: larger rectangles are chosen in proportion to their area. With areas 2 and
        // 6 and a draw of 0.5, pick starts at 4, drops to 2 and then to -4, which selects the
        // second. Both passes must filter by the same mask.
        double pick = random.NextDouble() * totalArea;
        foreach (NavMeshData data in meshes)
        {
            if (data.Surface is not { } s)
            {
                continue;
            }
            for (int p = 0; p < s.PolyCount; p++)
            {
                NavSurface.Rect r = s.Polys[p];
                if ((areaMask & (1 << r.Area)) == 0)
                {
                    continue;
                }
                pick -= (r.MaxX - r.MinX) * (double)(r.MaxZ - r.MinZ);
                if (pick <= 0)
                {
                    float x = r.MinX + (float)random.NextDouble() * (r.MaxX - r.MinX);
                    float z = r.MinZ + (float)random.NextDouble() * (r.MaxZ - r.MinZ);
                    // X and Z are drawn evenly inside the rectangle; the height then comes from
                    // the surface at that spot.
                    point = new Vector3(x, s.HeightAt(p, x, z), z);
                    return true;
                }
            }
        }
        return false;
    }

    private void Step()
    {
        foreach (NavMeshObstacle o in Obstacles)
        {
            // The non-short-circuit |= asks every obstacle even when the flag is already set; ||
            // would skip the remaining calls.
            carveDirty |= o.CarveShapeChanged();
        }
        if (carveDirty)
        {
            carveDirty = false;
            foreach (NavMeshData data in meshes)
            {
                Recarve(data);
            }
        }
        // Agents move after carving, so they step against surfaces that already reflect this
        // step's obstacles.
        Crowd.Step(world.Timing.FixedDeltaTime);
    }

    /// <summary>Cuts every carving obstacle out of the built surface of <paramref name="data"/>.</summary>
    internal void Recarve(NavMeshData data)
    {
        // Carving needs the cell grid, a finished build and registration; otherwise the data is
        // left as it is.
        if (data.Grid is not { } grid || data.Built is null || !meshes.Contains(data))
        {
            return;
        }
        // Stays null until a carving obstacle is found, so null means there is nothing to cut.
        // Starting from an empty array each time lets cells of moved or removed obstacles become
        // walkable again.
        bool[]? carved = null;
        foreach (NavMeshObstacle o in Obstacles)
        {
            if (o.Carving)
            {
                carved ??= new bool[grid.CellCount];
                o.Stamp(grid, carved);
            }
        }
        // With nothing to cut and the built surface already in use, replacing it would be
        // pointless work.
        if (carved is null && ReferenceEquals(data.Surface, data.Built))
        {
            return;
        }
        data.Carve(carved is null ? data.Built : new NavSurface(grid, carved));
    }

    private void CompleteBuilds()
    {
        for (int i = 0; i < building.Count; i++)
        {
            NavMeshBuildOperation op = building[i];
            if (!op.Task.IsCompleted)
            {
                continue;
            }
            // The post-decrement removes at i and then steps back, so the loop's increment lands
            // on the operation that slid into the gap. Removing at 1 sets i to 0, and the next
            // pass looks at 1 again.
            building.RemoveAt(i--);
            string? error = null;
            if (op.Task.IsCompletedSuccessfully)
            {
                // The task has already succeeded, so GetResult returns without blocking. Put runs
                // before Complete, so the new mesh is in place when the operation is reported
                // done.
                NavMeshBuilder.Put(op.Data, op.Task.GetAwaiter().GetResult());
            }
            else
            {
                // A cancelled task has no Exception, which is where the fallback text comes from;
                // for a failed one, GetBaseException unwraps the AggregateException.
                Exception? e = op.Task.Exception?.GetBaseException();
                error = e?.Message ?? "cancelled";
                EngineLog.Error($"Navigation mesh build failed: {error}");
            }
            op.Complete(error);
        }
    }
}
