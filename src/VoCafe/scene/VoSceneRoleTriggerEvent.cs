using Crema;

namespace Vo;

/// <summary>On a trigger zone (a door, a spot where objects are removed): tells the scripts
/// (zone type, role id) when a role walks in or out.</summary>
public sealed class VoSceneRoleTriggerEvent : Behaviour
{
    /// <summary>What the zone is for.</summary>
    public enum TriggerType
    {
        deleteObj = 0,
        door = 1,
    }

    /// <summary>Told (zone type, role id) when a role enters.</summary>
    public static Action<int, int>? luaVoSceneRoleTriggerEnterEvent;

    /// <summary>Told (zone type, role id) when a role leaves.</summary>
    public static Action<int, int>? luaVoSceneRoleTriggerExitEvent;

    public TriggerType triggerType;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Component other)
    {
        SceneRole? role = VoUpdateNavMeshRadiusCollision.RoleOf(other);
        if (role is null || luaVoSceneRoleTriggerEnterEvent is null)
        {
            return;
        }
        try
        {
            luaVoSceneRoleTriggerEnterEvent((int)triggerType, role.CID);
        }
        catch (Exception e)
        {
            ScriptCallbackFailure.Log($"{nameof(luaVoSceneRoleTriggerEnterEvent)} ({triggerType}, role {role.CID})", e);
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Component other)
    {
        SceneRole? role = VoUpdateNavMeshRadiusCollision.RoleOf(other);
        if (role is not null)
        {
            luaVoSceneRoleTriggerExitEvent?.Invoke((int)triggerType, role.CID);
        }
    }
}
