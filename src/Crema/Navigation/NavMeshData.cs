namespace Crema.Navigation;

/// <summary>
/// Navigation mesh data built from sources. A rebuild replaces the whole content in one step
/// on the main thread, so queries see either the old mesh or the new one, never a mixture.
/// Add the data to the navigation system (<see cref="NavMesh.AddNavMeshData"/>) for agents
/// and the static queries to use it.
/// </summary>
public sealed class NavMeshData
{
    internal NavGrid? Grid;
    /// <summary>The surface as built, before carving.</summary>
    internal NavSurface? Built;
    /// <summary>The surface queries use: <see cref="Built"/> with the carving obstacles cut out.</summary>
    internal NavSurface? Surface;

    /// <summary>Creates empty data for agent type <paramref name="agentTypeId"/>.</summary>
    public NavMeshData(int agentTypeId = 0)
    {
        AgentTypeId = agentTypeId;
    }

    /// <summary>Agent type the data was built for.</summary>
    public int AgentTypeId { get; }

    /// <summary>The area the last build covered.</summary>
    public Bounds SourceBounds { get; private set; }

    /// <summary>Counts every replacement of the content (rebuilds and carving); agents re-plan when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Polygons the queries currently see.</summary>
    public int PolygonCount => Surface?.PolyCount ?? 0;

    /// <summary>True when the data holds no walkable polygon.</summary>
    public bool IsEmpty => PolygonCount == 0;

    internal void Replace(NavGrid grid, NavSurface built, Bounds bounds)
    {
        Grid = grid;
        Built = built;
        Surface = built;
        SourceBounds = bounds;
        Version++;
    }

    internal void Carve(NavSurface carved)
    {
        Surface = carved;
        Version++;
    }
}
