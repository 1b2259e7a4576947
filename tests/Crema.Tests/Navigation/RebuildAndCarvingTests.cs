/*
 * Checks that the navigation mesh follows changes in the world: obstacles that carve holes,
 * rebuilds of mesh data, and surfaces being switched on and off. A test usually builds a floor
 * with NavScene, adds components to nodes, then calls host.Step so that the changes reach the mesh
 * before it is queried through the static NavMesh class. PathLength turns most queries into a
 * number that can be compared with hand-worked geometry. The scene's agent radius of 0.5 matters
 * throughout, because a hole reaches that far beyond the obstacle's own sides.
 */
using System.Numerics;
using Crema.Hosting;
using Crema.Navigation;

namespace Crema.Tests.Navigation;

public sealed class RebuildAndCarvingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The status goes out beside the length because a partial path also has a length; a caller
    /// that discards it relies on the exact length alone.
    /// </summary>
    private static float PathLength(Vector3 from, Vector3 to, out NavMeshPathStatus status)
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        status = path.Status;
        return path.Length;
    }

    [Fact]
    public void A_carving_obstacle_reroutes_paths_and_moving_it_away_restores_them()
    {
        new NavScene().Floor().BuildAndAdd();
        Vector3 from = new(-6, 0, 0), to = new(6, 0, 0);
        Assert.Equal(12f, PathLength(from, to, out _), 3);

        var node = new Node("table");
        node.Transform.Position = new Vector3(0, 0.5f, 0);
        var obstacle = node.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Box;
        obstacle.Size = new Vector3(2, 1, 2);
        obstacle.Carving = true;
        host.Step(0.02);

        // The table reaches 1 m from its centre and the agent radius adds 0.5, so the path bends
        // at corners near (±1.5, 1.5): 2 × √(4.5² + 1.5²) + 3 ≈ 12.49, against 12 straight.
        float round = PathLength(from, to, out NavMeshPathStatus status);
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.True(round > 12.3f, $"path of {round} goes round the table");
        // The point z = 1.3 is outside the table itself (1.0) but inside the widened hole (1.5),
        // so this fails if the cut leaves out the agent radius.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 1.3f), out _, 0.05f, NavMesh.AllAreas));

        // A move below the threshold keeps the cut; a real move re-cuts.
        node.Transform.Position = new Vector3(0.05f, 0.5f, 0);
        host.Step(0.02);
        Assert.Equal(round, PathLength(from, to, out _), 4);
        // At z = 8 the hole is well clear of the line z = 0, so the length returns to 12 only if
        // the old hole has been filled in.
        node.Transform.Position = new Vector3(0, 0.5f, 8);
        host.Step(0.02);
        Assert.Equal(12f, PathLength(from, to, out _), 3);

        obstacle.Enabled = false;
        host.Step(0.02);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 8), out _, 0.05f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_carving_wall_across_the_room_makes_paths_partial()
    {
        new NavScene().Floor().BuildAndAdd();
        var node = new Node("screen");
        var obstacle = node.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Box;
        // The floor is 20 m wide and the screen 30 m long, so there is no way round either end.
        obstacle.Size = new Vector3(0.2f, 2, 30);
        obstacle.Carving = true;
        host.Step(0.02);

        PathLength(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), out NavMeshPathStatus status);
        Assert.Equal(NavMeshPathStatus.PathPartial, status);
    }

    [Fact]
    public void A_walking_agent_goes_round_a_table_put_in_its_way()
    {
        new NavScene().Floor().BuildAndAdd();
        var walker = new Node("walker");
        walker.Transform.Position = new Vector3(-6, 0, 0);
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.SetDestination(new Vector3(6, 0, 0));
        // This step comes before the table exists, so the agent already has its straight route and
        // has to change it on the way.
        host.Step(0.02);

        var table = new Node("table");
        var obstacle = table.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Box;
        obstacle.Size = new Vector3(2, 1, 3);
        obstacle.Carving = true;
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 400; i++)
        {
            host.Step(0.02);
            Vector3 p = walker.Transform.Position;
            // Distance outside the table's box, taken as the larger of the two axis gaps: at the
            // start (-6, 0) it is max(5, -1.5) = 5, and it would be negative inside the table.
            closest = MathF.Min(closest, MathF.Max(MathF.Abs(p.X) - 1f, MathF.Abs(p.Z) - 1.5f));
        }

        Assert.True(closest > 0.3f, $"the walker came within {closest} of the table");
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(6, 0, 0)) < 0.05f);
    }

    [Fact]
    public void A_background_rebuild_swaps_the_whole_mesh_in_one_step()
    {
        var scene = new NavScene().Floor();
        NavMeshData data = scene.BuildAndAdd();
        Vector3 from = new(-5, 0, 3), to = new(5, 0, 3);
        Assert.Equal(10f, PathLength(from, to, out _), 3);
        int before = data.Version;

        scene.SplitWithGap(1.6f);
        NavMeshBuildOperation op = NavMeshBuilder.UpdateNavMeshDataAsync(data, scene.Settings, scene.Sources, scene.Bounds);
        // Emptying the list while the build is pending shows that the operation does not depend on
        // the caller's list after the call; otherwise the new walls could be lost.
        scene.Sources.Clear();
        var seen = new List<(int version, float length)>();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!op.IsDone && DateTime.UtcNow < deadline)
        {
            // Version and length are sampled together before the step, so a half-swapped mesh, or
            // a new one visible before IsDone, would show up as a mismatched pair.
            seen.Add((data.Version, PathLength(from, to, out _)));
            host.Step(0.02);
        }

        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.All(seen, s => Assert.Equal((before, 10f), (s.version, MathF.Round(s.length, 3))));
        Assert.Equal(before + 1, data.Version);
        // The 1.6 m gap leaves 0.6 m after the radius is taken off both sides, so the walk from z
        // = 3 has to dip to about z = 0.3, roughly 11.6 m in total.
        float after = PathLength(from, to, out NavMeshPathStatus status);
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.True(after > 10.5f, $"the new wall makes the walk {after}");
    }

    [Fact]
    public void A_rebuild_keeps_carving_obstacles_cut_out()
    {
        var scene = new NavScene().Floor();
        NavMeshData data = scene.BuildAndAdd();
        var node = new Node("table");
        var obstacle = node.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Box;
        obstacle.Size = new Vector3(2, 1, 2);
        obstacle.Carving = true;
        host.Step(0.02);

        Assert.True(NavMeshBuilder.UpdateNavMeshData(data, scene.Settings, scene.Sources, scene.Bounds));

        // The sources do not include the table and no step runs after the update, so the rebuild
        // itself has to cut the hole again.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 0.5f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_surface_is_queried_only_while_enabled_and_built_with_the_default_agent_settings()
    {
        var node = new Node("floor");
        var surface = node.AddComponent<NavMeshSurface>();
        NavMeshBuildSettings settings = NavMesh.GetSettingsByID(0)!;
        Assert.Equal(0.5f, settings.AgentRadius);
        Assert.Null(NavMesh.GetSettingsByID(3));
        var scene = new NavScene().Floor();

        Assert.True(NavMeshBuilder.UpdateNavMeshData(surface.Data, settings, scene.Sources, scene.Bounds));
        Assert.True(surface.Instance.Valid);
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));

        surface.Enabled = false;
        // No host.Step runs between the switch and the query: disabling and enabling take effect
        // at once, and enabling brings the mesh back without another build.
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));
        Assert.Empty(NavMesh.CalculateTriangulation().Indices);
        surface.Enabled = true;
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));
    }

    [Fact]
    public void An_agent_standing_where_a_table_is_cut_out_is_moved_to_the_edge_and_can_walk_on()
    {
        new NavScene().Floor().BuildAndAdd();
        var walker = new Node("walker");
        walker.Transform.Position = new Vector3(0.2f, 0, 0);
        var agent = walker.AddComponent<NavMeshAgent>();
        var table = new Node("table");
        var obstacle = table.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Box;
        obstacle.Size = new Vector3(2, 1, 2);
        obstacle.Carving = true;

        host.Step(0.02);

        Assert.True(agent.IsOnNavMesh);
        // The larger coordinate measures distance on a square, matching the hole's shape; its edge
        // lies at 1 + 0.5 = 1.5, and the range allows a small deviation around that.
        Assert.InRange(MathF.Max(MathF.Abs(walker.Transform.Position.X), MathF.Abs(walker.Transform.Position.Z)), 1.45f, 1.6f);
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
    }
}
