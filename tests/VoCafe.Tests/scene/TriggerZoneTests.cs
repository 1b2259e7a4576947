/*
 * Walks roles through trigger boxes and watches what the zones do: one slims the agent's radius
 * while a role is inside, the other reports enter and exit to static callbacks. Zone builds a
 * trigger around a given x, and the role's own movement carries it through while the frames are
 * pumped. Zones react to colliders on the role layer that belong to a role.
 */
using System.Numerics;
using Crema;
using Crema.Diagnostics;
using Crema.Physics;
using Vo;

namespace VoCafe.Tests.Scene;

/// <summary>Roles walking through trigger zones: the narrow passage and the script zones.</summary>
public sealed class TriggerZoneTests : IDisposable
{
    private readonly CafeFloor f = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Makes a box 1 wide, 2 high and 4 deep standing on the floor, so a zone at x = 0 spans -0.5
    /// to 0.5. The zone component comes last, when its collider is already set up as a trigger.
    /// </summary>
    private T Zone<T>(float x) where T : Behaviour, new()
    {
        var node = new Node(typeof(T).Name, f.Root.Transform);
        node.Layer = LayerUtil.LayerTrigger;
        node.Transform.Position = new Vector3(x, 1, 0);
        BoxCollider box = node.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1, 2, 4);
        return node.AddComponent<T>();
    }

    [Fact]
    public void A_role_walking_through_a_narrow_passage_is_slim_inside_and_normal_again_after()
    {
        Zone<VoUpdateNavMeshRadiusCollision>(0f);
        SceneRole role = f.Role(1, -4f);
        var inside = new List<float>();
        role.moveComponment!.Move(4, 0, 0);

        f.Until(() =>
        {
            // Samples are taken near the middle, well clear of the edges at 0.5, so the frame in
            // which the trigger fires does not matter.
            if (MathF.Abs(role.Transform.Position.X) < 0.2f)
            {
                inside.Add(role.moveComponment.navMeshAgent!.Radius);
            }
            return !role.moveComponment.moveState;
        });

        // Assert.All passes on an empty list, so this makes sure that the role was really sampled
        // inside.
        Assert.NotEmpty(inside);
        Assert.All(inside, r => Assert.Equal(0.1f, r));
        f.Frames(2);
        Assert.Equal(0.5f, role.moveComponment.navMeshAgent!.Radius);
    }

    [Fact]
    public void Only_colliders_on_the_role_layer_with_a_role_above_them_count()
    {
        Zone<VoUpdateNavMeshRadiusCollision>(0f);
        SceneRole role = f.Role(1, 0f);
        // A hand-held tray on another layer under the role, and a bare body on the role layer.
        var tray = new Node("Tray", role.Transform) { Layer = LayerUtil.LayerSceneObj };
        // Neither extra collider may upset the zone: the tray has a role above it but the wrong
        // layer, the stranger has the right layer but no role.
        tray.AddComponent<SphereCollider>();
        var stranger = new Node("Stranger") { Layer = LayerUtil.LayerRole };
        stranger.AddComponent<SphereCollider>();
        f.Frames(2);

        Assert.Equal(0.1f, role.moveComponment!.navMeshAgent!.Radius);
        // The layer changes before the role leaves, so its exit is not counted either and the
        // radius stays slim.
        role.Node.Layer = LayerUtil.LayerFloor;
        role.Transform.Position = new Vector3(5, 0, 0);
        f.Frames(2);
        Assert.Equal(0.1f, role.moveComponment.navMeshAgent.Radius);
    }

    [Fact]
    public void Script_zones_report_enter_and_exit_with_their_type_and_the_role_id()
    {
        var heard = new List<string>();
        VoSceneRoleTriggerEvent door = Zone<VoSceneRoleTriggerEvent>(0f);
        door.triggerType = VoSceneRoleTriggerEvent.TriggerType.door;
        VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerEnterEvent = (type, id) => heard.Add($"in:{type}:{id}");
        VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerExitEvent = (type, id) => heard.Add($"out:{type}:{id}");
        SceneRole role = f.Role(42, -3f);

        role.moveComponment!.Move(3, 0, 0);
        f.Until(() => !role.moveComponment.moveState);
        f.Frames(2);

        // The type arrives as a number, door being 1, and one crossing gives exactly one enter and
        // one exit.
        Assert.Equal(["in:1:42", "out:1:42"], heard);
    }

    [Fact]
    public void A_failing_enter_callback_is_logged_as_an_error_and_the_walk_goes_on()
    {
        Zone<VoSceneRoleTriggerEvent>(0f);
        VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerEnterEvent = (_, _) => throw new InvalidOperationException("door script broke");
        SceneRole role = f.Role(7, -3f);

        role.moveComponment!.Move(3, 0, 0);
        f.Until(() => !role.moveComponment.moveState);

        // The exception is caught and logged, not passed on to the frame loop. The limit of 2.5
        // leaves room for stopping a little short of 3.
        Assert.Contains(log.Of(LogSeverity.Error), l => l.Contains("door script broke", StringComparison.Ordinal));
        Assert.True(role.Transform.Position.X > 2.5f);
    }
}
