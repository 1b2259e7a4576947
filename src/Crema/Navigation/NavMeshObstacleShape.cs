namespace Crema.Navigation;

/// <summary>Shape of a navigation obstacle.</summary>
public enum NavMeshObstacleShape
{
    /// <summary>An upright cylinder of <see cref="NavMeshObstacle.Radius"/> and <see cref="NavMeshObstacle.Height"/>.</summary>
    Capsule = 0,

    /// <summary>A box of <see cref="NavMeshObstacle.Size"/>, turned with the node.</summary>
    Box = 1,
}
