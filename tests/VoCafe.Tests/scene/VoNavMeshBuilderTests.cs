/*
 * Covers the navigation mesh that is built while the café runs. Tags on nodes contribute build
 * sources, enabling or disabling a tag requests a rebuild through a static delegate, and the
 * builder answers either at once or with a background operation over later frames. CafeFloor
 * supplies a walkable floor, a builder and the Tag helper, and Ground probes the finished mesh.
 * The builder's mesh, instance and running operation are static, so the latest state is visible
 * from the test.
 */
using System.Numerics;
using Crema;
using Crema.Navigation;
using Crema.Rendering;
using Vo;

namespace VoCafe.Tests.Scene;

/// <summary>The run-time navigation mesh: its build area, the sources of the tags, the rebuild
/// requests, and the rebuild after furniture moved.</summary>
public sealed class VoNavMeshBuilderTests : IDisposable
{
    private readonly CafeFloor f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(9f, 8f)]
    [InlineData(-1f, -8f)]
    [InlineData(8f, 8f)]
    [InlineData(0f, 0f)]
    [InlineData(-8.5f, -16f)]
    public void The_build_area_centre_snaps_down_to_a_tenth_of_its_size(float x, float centreX)
    {
        var tracked = new Node("Barista");
        tracked.Transform.Position = new Vector3(x, 3f, x / 2f);
        f.Builder!.m_Tracked = tracked.Transform;

        Bounds b = f.Builder.QuantizedBounds();

        // The grid step is a tenth of the 80 × 20 × 80 size: 8, 2 and 8. Rounding goes down, also
        // below zero: x = -8.5 gives 8 * floor(-1.0625) = -16, and the height 3 gives 2.
        Assert.Equal(new Vector3(centreX, 2f, 8f * MathF.Floor(x / 2f / 8f)), b.Center);
        Assert.Equal(new Vector3(80, 20, 80), b.Size);
    }

    [Fact]
    public void A_sphere_tag_is_a_flat_disc_of_its_diameter_and_stays_flat()
    {
        VoNavMeshSourceTag disc = f.Tag("Rug", new Vector3(2, 0, 2), Vector3.One, area: 3);
        disc.sourceType = VoNavMeshSourceTag.SourceType.sphere;
        disc.radius = 1.5f;
        disc.Transform.LocalScale = new Vector3(2, 2, 2);
        var sources = new List<NavMeshBuildSource>();

        // Collect also changes the node: it writes a zero y scale back to the transform, as the
        // last check shows. The radius 1.5 becomes the size 3, while the scale of 2 stays in the
        // matrix.
        disc.Collect(ref sources);

        NavMeshBuildSource s = Assert.Single(sources);
        Assert.Equal((NavMeshBuildSourceShape.Sphere, new Vector3(3, 3, 3), 3), (s.Shape, s.Size, s.Area));
        Assert.Equal(0f, s.Transform.M22);
        Assert.Equal(2f, s.Transform.M11);
        Assert.Equal(new Vector3(2, 0, 2), disc.Transform.LocalScale);
    }

    [Fact]
    public void A_mesh_tag_adds_its_mesh_only_when_the_node_has_one()
    {
        VoNavMeshSourceTag bare = f.Tag("Bare", Vector3.Zero, Vector3.One);
        bare.sourceType = VoNavMeshSourceTag.SourceType.mesh;
        var node = new Node("Counter", f.Root.Transform);
        node.Transform.Position = new Vector3(1, 0, 0);
        var mesh = new Mesh("Counter") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)] };
        mesh.SetIndices([0, 1, 2]);
        node.AddComponent<MeshRenderer>().Mesh = mesh;
        VoNavMeshSourceTag meshed = node.AddComponent<VoNavMeshSourceTag>();
        meshed.sourceType = VoNavMeshSourceTag.SourceType.mesh;
        var sources = new List<NavMeshBuildSource>();

        // Both tags collect into the same list, so the single source found afterwards must come
        // from the node with the mesh.
        bare.Collect(ref sources);
        Assert.Empty(sources);
        meshed.Collect(ref sources);

        NavMeshBuildSource s = Assert.Single(sources);
        Assert.Equal(NavMeshBuildSourceShape.Mesh, s.Shape);
        Assert.Equal(3, s.Positions!.Length);
        Assert.Equal(1f, s.Transform.Translation.X);
    }

    [Fact]
    public void Enabling_a_tag_asks_for_a_rebuild_half_a_second_later_and_disabling_it_at_once()
    {
        f.Frames(40); // the floor's own request has gone by
        int asked = 0;
        // Assignment replaces the handlers already there, so requests are counted here and do not
        // reach the builder.
        VoNavMeshBuilder.OnUpdateNavMeshEvent = () => asked++;
        var node = new Node("Chair", f.Root.Transform);
        // Adding the tag to an inactive node keeps it from being enabled until the test starts its
        // clock.
        node.SetActive(false);
        node.AddComponent<VoNavMeshSourceTag>();

        node.SetActive(true);
        for (int i = 0; i < 4; i++)
        {
            // Four steps make 0.4 s, short of the half second; the next 0.11 s brings it to 0.51
            // s.
            f.Host.Step(0.1);
        }
        Assert.Equal(0, asked);
        f.Host.Step(0.11);
        Assert.Equal(1, asked);

        node.SetActive(false);
        // No step lies between the switch-off and this check, so the request is made during the
        // disabling itself.
        Assert.Equal(2, asked);
    }

    [Fact]
    public void Tags_give_their_sources_in_the_order_they_appeared()
    {
        f.Tag("Table", new Vector3(1, 0.5f, 1), Vector3.One, area: NavMesh.NotWalkableArea);
        var sources = new List<NavMeshBuildSource>();
        // The delegate passes one list by reference from tag to tag. The floor was there before
        // the table, so its walkable area comes first.
        VoNavMeshBuilder.OnGetNavMeshSourcesEvent!(ref sources);
        Assert.Equal([NavMesh.WalkableArea, NavMesh.NotWalkableArea], sources.Select(s => s.Area));
    }

    /// <summary>
    /// The search distance of 0.1 is deliberately short: in the middle of a 2 × 2 table, the
    /// nearest mesh edge is too far away to count as ground.
    /// </summary>
    private static bool Ground(float x, float z) =>
        NavMesh.SamplePosition(new Vector3(x, 0, z), out NavMeshHit hit, 0.1f, NavMesh.AllAreas) && hit.Hit;

    [Fact]
    public void The_builder_builds_at_once_when_enabled_and_again_in_the_background_after_a_table_moved()
    {
        VoNavMeshSourceTag table = f.Tag("Table", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), NavMesh.NotWalkableArea);
        f.Builder!.ImmediatelyUpdateNavMesh();
        Assert.False(Ground(0, 0));
        Assert.True(Ground(5, 0));
        Assert.True(VoNavMeshBuilder.m_Instance.Valid);

        table.Transform.Position = new Vector3(5, 0.5f, 0);
        // This only asks for a rebuild. The old spot becoming walkable proves that the background
        // result has been put in place.
        VoNavMeshBuilder.OnUpdateNavMeshEvent!();
        FramePump.Until(f.Host, () => Ground(0, 0), "the background rebuild");

        Assert.False(Ground(5, 0));
        Assert.False(f.Builder.bUpdateNavMesh);
        // The finished operation may be cleared in a later frame than the one that shows the new
        // mesh, hence a separate wait.
        FramePump.Until(f.Host, () => VoNavMeshBuilder.m_Operation is null, "the operation cleared");
    }

    [Fact]
    public void A_request_while_a_background_rebuild_runs_is_served_by_the_next_pass()
    {
        f.Host.Step();
        f.Builder!.UpdateNavMesh();
        f.Until(() => VoNavMeshBuilder.m_Operation is not null, limit: 60);

        // Even the immediate form does not interrupt a running operation; it raises the flag, and
        // a later pass does the work.
        f.Builder.ImmediatelyUpdateNavMesh();

        Assert.True(f.Builder.bUpdateNavMesh);
    }

    [Fact]
    public void Disabling_the_builder_takes_its_mesh_away_and_enabling_it_brings_it_back_rebuilt()
    {
        Assert.True(Ground(0, 0));
        f.Builder!.Enabled = false;
        Assert.False(Ground(0, 0));

        f.Tag("Table", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), NavMesh.NotWalkableArea);
        f.Builder.Enabled = true;

        // The table was added while the builder was off and no frame has run since, so enabling
        // must have rebuilt from the current tags.
        Assert.False(Ground(0, 0));
        Assert.True(Ground(5, 0));
    }

    [Fact]
    public void A_builder_with_a_surface_rebuilds_the_surface_data()
    {
        var node = new Node("Surface");
        // The node stays inactive until the surface is assigned, because the builder builds as
        // soon as it is enabled and has to know its surface by then.
        node.SetActive(false);
        NavMeshSurface surface = node.AddComponent<NavMeshSurface>();
        VoNavMeshBuilder builder = node.AddComponent<VoNavMeshBuilder>();
        builder.navMeshSurface = surface;
        node.SetActive(true);

        Assert.Same(surface.Data, VoNavMeshBuilder.m_NavMesh);
        Assert.False(surface.Data.IsEmpty);
    }
}
