/*
 * Opens the café floor scene from the content folder and steps it until the customers sit, then
 * moves a table and waits for them to sit again. The resource store is registered before the scene
 * starts, so the scene can load from it. Seating is judged twice, by the component's AllSeated
 * flag and by each role's measured distance to its seat.
 */
using System.Numerics;
using Crema;
using Crema.Hosting;
using Crema.Input;
using Crema.Navigation;
using Crema.Rendering;
using Crema.Resources;
using Vo;
using VoRendering;

namespace VoCafe.Tests.Scene;

/// <summary>The café floor development scene headless, opened from its scene file as the app does.</summary>
public sealed class CafeFloorSceneTests
{
    [Fact]
    public void The_customers_walk_round_each_other_to_their_seats_and_find_them_again_after_the_table_moves()
    {
        string content = GameBoot.FindContentFolder() ?? throw new InvalidOperationException("content/ not found above the test binaries");
        using var host = new HeadlessHost(1280, 720);
        host.World.Timing.FixedDeltaTime = 1f / 30f;
        host.World.SetService(new ResourceStore(host.World, Path.Combine(content, "Resources")));
        GameBoot.StartScene(host.World, Path.Combine(content, "Scenes", "CafeFloor.scene.json"));
        host.RunFrames(2);
        CafeFloorScene floor = VoRPUtil.FindNode("Cafe Floor")?.GetComponent<CafeFloorScene>() ?? throw new InvalidOperationException("no café floor component");
        floor.MoveAfter = 0f;

        int frames = 0;
        // The cap of 3000 steps is 100 simulated seconds at 1/30 s each; a stuck customer then
        // fails the assertion below instead of hanging the run.
        while (!floor.AllSeated && frames++ < 3000)
        {
            host.Step();
        }
        Assert.True(floor.AllSeated, "the customers did not all reach their seats");
        SceneRole[] roles = floor.Roles.ToArray();
        Assert.Equal(8, roles.Length);
        Assert.Equal(8, roles.Select(floor.SeatOf).Distinct().Count());
        Assert.All(roles, r => Assert.True(Vector3.Distance(Flat(r.Transform.Position), Flat(floor.SeatOf(r))) < 0.35f,
            $"{r.Node.Name} stands at {r.Transform.Position}, its seat is at {floor.SeatOf(r)}"));
        // Each figure is drawn with its animator's own skinned mesh.
        Assert.All(roles, r => Assert.NotNull(r.Node.GetComponentInChildren<MeshRenderer>()?.Mesh));

        // The index count is taken before the move, so a different count afterwards shows that the
        // walkable mesh was rebuilt within the one frame that handles the key.
        int before = NavMesh.CalculateTriangulation().Indices.Length;
        Assert.False(floor.TableMoved);
        host.Input.Press(Key.M);
        host.RunFrames(1);
        Assert.True(floor.TableMoved, "M did not move the table");
        Assert.NotEqual(before, NavMesh.CalculateTriangulation().Indices.Length);
        Assert.NotNull(floor.OverlayMesh);
        Assert.True(floor.OverlayMesh!.Vertices.Length > 0);
        frames = 0;
        while (!floor.AllSeated && frames++ < 3000)
        {
            host.Step();
        }
        Assert.True(floor.AllSeated, "the moved table's customers did not reach their seats again");
        Assert.All(roles, r => Assert.True(Vector3.Distance(Flat(r.Transform.Position), Flat(floor.SeatOf(r))) < 0.35f,
            $"{r.Node.Name} stands at {r.Transform.Position} after the move, its seat is at {floor.SeatOf(r)}"));
    }

    /// <summary>
    /// Drops height, so the 0.35 tolerance applies on the ground plane alone.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
