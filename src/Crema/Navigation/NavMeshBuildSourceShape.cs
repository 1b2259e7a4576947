namespace Crema.Navigation;

/// <summary>What a navigation build source is made of.</summary>
public enum NavMeshBuildSourceShape
{
    /// <summary>Triangles given as positions and indices.</summary>
    Mesh = 0,

    /// <summary>A box of <see cref="NavMeshBuildSource.Size"/> centred on the transform.</summary>
    Box = 1,

    /// <summary>A sphere of diameter <see cref="NavMeshBuildSource.Size"/>; with a zero y scale in
    /// the transform it is a flat disc on the ground.</summary>
    Sphere = 2,
}
