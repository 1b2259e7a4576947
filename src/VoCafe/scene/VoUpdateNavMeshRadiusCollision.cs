using Crema;

namespace Vo;

/// <summary>On a trigger at a narrow passage: roles inside it walk with a slim agent (radius 0.1)
/// and get their usual 0.5 back when they leave.</summary>
public sealed class VoUpdateNavMeshRadiusCollision : Behaviour
{
    private const float NarrowRadius = 0.1f;
    private const float NormalRadius = 0.5f;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Component other) => RoleOf(other)?.moveComponment?.UpdateNavmeshRadius(NarrowRadius);

    /// <inheritdoc />
    protected override void OnTriggerExit(Component other) => RoleOf(other)?.moveComponment?.UpdateNavmeshRadius(NormalRadius);

    /// <summary>The role behind a collider on the role layer, or null.</summary>
    internal static SceneRole? RoleOf(Component other) =>
        other.Node.Layer == LayerUtil.LayerRole ? other.GetComponentInParent<SceneRole>(includeInactive: true) : null;
}
