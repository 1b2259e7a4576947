using System.Numerics;

namespace Crema.Navigation;

/// <summary>Navigation queries against the meshes added to the current world.</summary>
public static class NavMesh
{
    /// <summary>A mask with every area.</summary>
    public const int AllAreas = -1;

    /// <summary>Area 0: ordinary walkable ground.</summary>
    public const int WalkableArea = 0;

    /// <summary>Area 1: a source with this area blocks the ground it covers.</summary>
    public const int NotWalkableArea = 1;

    private static NavigationServer Server => NavigationServer.Of(World.Current);

    /// <summary>Build settings of an agent type: type 0 always exists (the default agent);
    /// others exist once added with <see cref="AddSettings"/>; unknown types give null.</summary>
    public static NavMeshBuildSettings? GetSettingsByID(int agentTypeId) => Server.GetSettings(agentTypeId);

    /// <summary>Adds or replaces the build settings of <see cref="NavMeshBuildSettings.AgentTypeId"/>.</summary>
    public static void AddSettings(NavMeshBuildSettings settings) => Server.SetSettings(settings);

    /// <summary>Registers data so agents and queries use it.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data) => Server.AddData(data);

    /// <summary>Removes a registration (an empty or removed one is ignored).</summary>
    public static void RemoveNavMeshData(NavMeshDataInstance instance) => instance.Remove();

    /// <summary>Computes a path on the areas of <paramref name="areaMask"/>. The start and the
    /// target are first moved to the nearest ground within 2 m (or the agent height, if taller).
    /// Returns false (status invalid) when the start is not near a mesh; a target that cannot be
    /// reached gives a partial path to the nearest reachable point.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path) =>
        Server.CalculatePath(from, to, areaMask, path);

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask) =>
        Server.SamplePosition(source, out hit, maxDistance, areaMask);

    /// <summary>Every registered mesh as triangles with their areas.</summary>
    public static NavMeshTriangulation CalculateTriangulation() => Server.Triangulate();

    /// <summary>A point spread evenly over the ground of the areas in <paramref name="areaMask"/>.</summary>
    public static bool RandomPoint(int areaMask, Random random, out Vector3 point) =>
        Server.RandomPoint(areaMask, random, out point);

    /// <summary>A point spread evenly over the ground of the listed areas (0–31).</summary>
    public static bool RandomPoint(IEnumerable<int> areas, Random random, out Vector3 point) =>
        Server.RandomPoint(MaskOf(areas), random, out point);

    /// <summary>The mask of a list of area numbers; numbers outside 0–31 are ignored.</summary>
    public static int MaskOf(IEnumerable<int> areas)
    {
        ArgumentNullException.ThrowIfNull(areas);
        int mask = 0;
        foreach (int a in areas)
        {
            if (a is >= 0 and <= 31)
            {
                mask |= 1 << a;
            }
        }
        return mask;
    }
}
