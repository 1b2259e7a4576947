namespace Crema.Navigation;

/// <summary>How a navigation mesh is built for one kind of agent.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Agent type this set belongs to; 0 is the default agent.</summary>
    public int AgentTypeId { get; set; }

    /// <summary>Walkable ground is kept this far from walls and edges; 0.5 by default. A passage
    /// narrower than twice this always closes; one wider than twice this plus two cells always
    /// stays open (in between it depends on where the walls fall in the grid).</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Free height needed above walkable ground; 2 by default.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>Largest step up or down between neighbouring ground; 0.4 by default.</summary>
    public float AgentClimb { get; set; } = 0.4f;

    /// <summary>Steepest walkable slope in degrees; 45 by default.</summary>
    public float AgentSlope { get; set; } = 45f;

    /// <summary>Side of one grid cell on the ground; 0 picks a third of the radius (within 0.05–0.5).</summary>
    public float CellSize { get; set; }

    /// <summary>Builds refuse areas with more grid cells than this (a mistyped size would
    /// otherwise allocate gigabytes).</summary>
    public int MaxCells { get; set; } = 4_000_000;

    /// <summary>The cell size actually used.</summary>
    public float EffectiveCellSize => CellSize > 0f ? CellSize : Math.Clamp(AgentRadius / 3f, 0.05f, 0.5f);

    /// <summary>A copy, so a build running in the background is not affected by later changes.</summary>
    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();
}
