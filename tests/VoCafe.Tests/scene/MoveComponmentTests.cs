/*
 * Exercises how a role's MoveComponment takes an avoidance priority, starts and ends a walk, and
 * reports arrival. Each test gets a fresh CafeFloor, makes roles on it and records OnMoveOver
 * calls as "id:x:z" strings. Some tests step frames so that the agent really walks, while others
 * place the role and call Update by hand to test the arrival rule alone. The priority pool and the
 * callback are static, so the floor clears them before and after each test.
 */
using System.Numerics;
using Crema;
using Crema.Navigation;
using Vo;

namespace VoCafe.Tests.Scene;

/// <summary>Roles' walking: avoidance priorities, arrival, stopping and transition moves.</summary>
public sealed class MoveComponmentTests : IDisposable
{
    private readonly CafeFloor f = new();
    private readonly List<string> arrivals = new();

    /// <summary>
    /// Field initialisers run before this body, so CafeFloor has already cleared OnMoveOver when
    /// the recorder is assigned; set any earlier, it would be wiped.
    /// </summary>
    public MoveComponmentTests() => MoveComponment.OnMoveOver = (id, x, z) => arrivals.Add($"{id}:{x}:{z}");

    public void Dispose() => f.Dispose();

    [Fact]
    public void Priorities_come_from_a_pool_and_a_freed_one_is_handed_out_after_the_rest()
    {
        SceneRole first = f.Role(1, 0);
        SceneRole second = f.Role(2, 1);
        Assert.Equal([1, 2], new[] { first.moveComponment!.Priority, second.moveComponment!.Priority });
        Assert.Equal(1, first.moveComponment.navMeshAgent!.AvoidancePriority);

        CremaObject.DestroyImmediate(first.Node);
        // The pool starts as 1 to 99. With 1 and 2 taken and 1 given back at the end, 98 more
        // roles receive 3 to 99 and then 1. That empties it, and each later request gets 99.
        var later = Enumerable.Range(3, 98).Select(i => f.Role(i, 0).moveComponment!.Priority).ToList();

        Assert.Equal([.. Enumerable.Range(3, 97), 1], later);
        Assert.Equal(99, f.Role(200, 0).moveComponment!.Priority);
        Assert.Equal(99, MoveComponment.GetRandomPriority());
    }

    [Fact]
    public void A_fresh_agent_is_set_up_and_left_off_with_its_carving_obstacle()
    {
        MoveComponment move = f.Role(1, 0, speed: 2f).moveComponment!;
        NavMeshAgent agent = move.navMeshAgent!;
        Assert.Equal((0.5f, 220f, 0.15f, 1, 2f), (agent.Radius, agent.AngularSpeed, agent.StoppingDistance, agent.AreaMask, agent.Speed));
        Assert.False(agent.Enabled);
        NavMeshObstacle obstacle = move.navMeshObstacle!;
        Assert.Equal((NavMeshObstacleShape.Capsule, 0.5f, 1f, new Vector3(0, 0.5f, 0), true, false),
            (obstacle.Shape, obstacle.Radius, obstacle.Height, obstacle.Center, obstacle.Carving, obstacle.Enabled));
    }

    [Fact]
    public void An_agent_already_on_the_node_keeps_its_settings_and_draws_no_priority()
    {
        // The agent has to be added between CreateRole and Init, because Init looks for one on the
        // node. Priority 0 means that none was drawn, and the agent's own 50 stays.
        SceneRole role = SceneRole.CreateRole(f.Root.Transform, 1, 1, 0, 0, 0, 0);
        NavMeshAgent own = role.Node.AddComponent<NavMeshAgent>();
        own.Radius = 0.3f;
        role.Init(1f, "Models/Cat", 1000);
        Assert.Equal((0, 0.3f, 50), (role.moveComponment!.Priority, own.Radius, own.AvoidancePriority));

        role.Speed = 4f;
        Assert.Equal(4f, own.Speed);
    }

    [Theory]
    [InlineData(0.2f, 0f, 0f, true)]
    [InlineData(0.12f, 0f, 0.16f, true)]     // 0.2 on the ground plane
    [InlineData(0.21f, 0f, 0f, false)]
    [InlineData(0f, 5f, 0f, true)]           // height alone never delays arrival
    [InlineData(0.1f, -3f, 0.1f, true)]
    public void Arrival_is_within_0_2_on_the_ground_plane(float dx, float dy, float dz, bool arrives)
    {
        // Move only sets the target and switches the agent on. The role is put back at the origin
        // and Update called directly, so the row's offset is exactly the distance tested. The
        // bound is inclusive: 0.12 and 0.16 give 0.2 and arrive, 0.21 does not.
        SceneRole role = f.Role(7, 0);
        MoveComponment move = role.moveComponment!;
        move.Move(dx, dy, dz);
        role.Transform.Position = Vector3.Zero;

        move.Update();

        Assert.Equal(!arrives, move.moveState);
        Assert.Equal(arrives ? [$"7:{dx}:{dz}"] : [], arrivals);
        Assert.Equal(!arrives, move.navMeshAgent!.Enabled);
        // sceneRolePos takes x and z from the role but y from the target, which is why a height
        // difference of 5 cancels out of the distance.
        Assert.Equal(new Vector3(0, dy, 0), move.sceneRolePos);
    }

    [Fact]
    public void A_role_walks_across_the_floor_to_its_target_and_the_scripts_are_told()
    {
        SceneRole role = f.Role(3, -4f, speed: 3f);
        role.moveComponment!.Move(4f, 0f, 1f);
        Assert.True(role.moveComponment.navMeshAgent!.Enabled);

        // The way is about 8.1 long, some 2.7 seconds or 81 frames at speed 3, well inside the
        // default limit of 600 frames.
        f.Until(() => arrivals.Count > 0);

        Assert.Equal(["3:4:1"], arrivals);
        Vector3 at = role.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(4, 1)) <= 0.2f, $"stopped at {at}");
        Assert.False(role.moveComponment.navMeshAgent.Enabled);
        Assert.False(role.moveComponment.navMeshObstacle!.Enabled);
    }

    [Fact]
    public void A_failing_arrival_callback_is_logged_and_the_role_still_stops()
    {
        using var log = new LogCapture();
        // Replaces the recorder set in the constructor. The exception must not escape Update, and
        // moveState must still drop to false.
        MoveComponment.OnMoveOver = (_, _, _) => throw new InvalidOperationException("seat script broke");
        SceneRole role = f.Role(8, 0);
        role.moveComponment!.Move(0.1f, 0, 0);
        role.Transform.Position = Vector3.Zero;

        role.moveComponment.Update();

        Assert.False(role.moveComponment.moveState);
        Assert.Contains(log.Of(Crema.Diagnostics.LogSeverity.Error), l => l.StartsWith("OnMoveOver (role 8) error: seat script broke", StringComparison.Ordinal));
    }

    [Fact]
    public void StopMove_ends_a_walk_without_telling_and_does_nothing_when_idle()
    {
        MoveComponment move = f.Role(4, -4f).moveComponment!;
        move.StopMove();
        Assert.False(move.moveState);

        move.Move(4, 0, 0);
        // Five frames at speed 3.5 cover at most about 0.6 of the 8 to the target, so the walk is
        // surely unfinished when it is stopped.
        f.Frames(5);
        move.StopMove();
        f.Frames(5);

        Assert.False(move.moveState);
        Assert.False(move.navMeshAgent!.Enabled);
        Assert.Empty(arrivals);
    }

    [Fact]
    public void A_transition_move_never_arrives_by_itself_and_a_stop_without_a_walk_does_not_end_it()
    {
        SceneRole role = f.Role(5, 0f);
        var spot = new Node("Spot");
        // The spot and the role are both at the origin, within the arrival radius from the start,
        // so only the transition type keeps the move from ending.
        role.moveComponment!.DoMoveAndRotate(spot.Transform);
        f.Frames(3);
        role.moveComponment.StopMove();

        Assert.True(role.moveComponment.moveState);
        Assert.Equal(MoveType.transition, role.moveComponment.moveType);
        Assert.Empty(arrivals);
    }

    [Fact]
    public void Radius_and_area_changes_before_set_up_do_nothing()
    {
        // Built directly and without Init, the component has no agent, so both updates must cope
        // with null and must not create one.
        var move = new MoveComponment(SceneRole.CreateRole(null, 9, 1, 0, 0, 0, 0));
        move.UpdateNavmeshRadius(0.1f);
        move.UpdateNavMeshArea(4);
        Assert.Null(move.navMeshAgent);
    }
}
