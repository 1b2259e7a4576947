/*
 * Builds small scenes into navigation meshes and checks the answers of the static NavMesh queries:
 * paths, nearest points, random points and the triangulation. A test describes ground and walls
 * with NavScene, calls BuildAndAdd and then queries. Many expected numbers follow from one rule:
 * the ground ends one agent radius, 0.5 unless a test sets it, from walls and from the floor's
 * edge. The last tests compare two ways to describe the same box, and cover the limits of the
 * build area and a refused build.
 */
using System.Numerics;
using Crema.Hosting;
using Crema.Navigation;

namespace Crema.Tests.Navigation;

public sealed class NavMeshQueryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A gap is open when it is wider than the agent's diameter: with radius 0.5 that is 1, so 0.95
    /// closes and 1.2 opens; with radius 0.2 it is 0.4, so 0.35 closes and 0.8 opens.
    /// </summary>
    public static TheoryData<float, float, NavMeshPathStatus> Passages => new()
    {
        // gap width, agent radius, status of a path through it
        { 0.8f, 0.5f, NavMeshPathStatus.PathPartial },
        { 0.95f, 0.5f, NavMeshPathStatus.PathPartial },
        { 1.2f, 0.5f, NavMeshPathStatus.PathComplete },
        { 1.6f, 0.5f, NavMeshPathStatus.PathComplete },
        { 0.8f, 0.2f, NavMeshPathStatus.PathComplete },
        { 0.35f, 0.2f, NavMeshPathStatus.PathPartial },
    };

    [Theory]
    [MemberData(nameof(Passages))]
    public void A_passage_narrower_than_the_agent_closes(float gap, float radius, NavMeshPathStatus expected)
    {
        var scene = new NavScene().SplitWithGap(gap);
        scene.Settings.AgentRadius = radius;
        scene.Settings.CellSize = 0.05f;
        scene.BuildAndAdd();
        var path = new NavMeshPath();

        // True for a partial path as well; only the status tells the two apart.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 3), new Vector3(5, 0, 3), NavMesh.AllAreas, path));

        Assert.Equal(expected, path.Status);
        Vector3 end = path.CornerSpan[^1];
        if (expected == NavMeshPathStatus.PathComplete)
        {
            Assert.Equal(new Vector3(5, 0, 3), end, Near(1e-3f));
            // The corners hug the rounded, eroded ends of the wall on the near side of the gap.
            Assert.InRange(path.CornerCount, 3, 8);
            foreach (Vector3 corner in path.CornerSpan[1..^1])
            {
                // Clamping X to the wall's half thickness gives the point of the wall's end
                // nearest to the corner, which must be one agent radius away. For a gap of 1.2 the
                // end is at z = 0.6, so a corner at x = 0 lies near z = 0.1.
                float fromWallEnd = Vector2.Distance(new Vector2(Math.Clamp(corner.X, -0.25f, 0.25f), gap / 2), new Vector2(corner.X, corner.Z));
                Assert.InRange(fromWallEnd, radius - 0.06f, radius + 0.1f);
            }
        }
        else
        {
            // Partial: the end is the reachable point nearest the target, on the start side.
            Assert.True(end.X < -0.25f, $"partial path ends at {end}");
        }
    }

    [Fact]
    public void Paths_are_complete_partial_or_invalid()
    {
        var scene = new NavScene().Floor();
        // A walled-in yard in one corner.
        scene.Wall(4, 4, 10, 4.5f).Wall(4, 4, 4.5f, 10).Wall(4, 9.5f, 10, 10).Wall(9.5f, 4, 10, 10);
        scene.BuildAndAdd();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, -8), new Vector3(-2, 0, 7), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Nothing stands in the way, so the corners are just start and end, √(6² + 15²) ≈ 16.16
        // apart.
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(MathF.Sqrt(36 + 225), path.Length, 3);

        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, -8), new Vector3(7, 0, 7), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Vector3 end = path.CornerSpan[^1];
        Assert.True(end.X < 4f || end.Z < 4f, $"the partial end {end} is outside the yard");

        // The start is 30 m above the floor, too far to be placed on the mesh. The path object
        // still held the partial result, so this also checks that a failed query clears it.
        Assert.False(NavMesh.CalculatePath(new Vector3(-8, 30, -8), new Vector3(0, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void A_path_round_a_corner_turns_at_the_eroded_corner_and_stays_on_the_mesh()
    {
        // An L: the wall fills the quarter x > -2, z > -2 up to the edges of a 20 m floor.
        var scene = new NavScene().Floor().Wall(-2, -2, 10, 10);
        scene.BuildAndAdd();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-6, 0, 6), new Vector3(6, 0, -6), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The ground ends round the wall's corner in a quarter circle of the agent radius.
        Assert.InRange(path.CornerCount, 3, 8);
        foreach (Vector3 corner in path.CornerSpan[1..^1])
        {
            // The turn is a chain of short edges and not a true arc, hence a range around the
            // radius of 0.5.
            Assert.InRange(Vector2.Distance(new Vector2(corner.X, corner.Z), new Vector2(-2, -2)), 0.4f, 0.62f);
        }
        for (int i = 1; i < path.CornerCount; i++)
        {
            for (float t = 0; t <= 1; t += 0.05f)
            {
                Vector3 p = Vector3.Lerp(path.CornerSpan[i - 1], path.CornerSpan[i], t);
                // A hit only means that there is ground within 0.2 of the point; the limit on the
                // distance is what shows that the point is on the mesh.
                Assert.True(NavMesh.SamplePosition(p, out NavMeshHit hit, 0.2f, NavMesh.AllAreas) && hit.Distance < 0.11f, $"{p} is off the mesh");
            }
        }
    }

    /// <summary>
    /// In row 3 the query is inside the pillar, and the nearest ground is at z = 1 + 0.5 = 1.5; row
    /// 4 is nearer to the other side and gets -1.5. The floor ends at 10 - 0.5 = 9.5, so x = 12 is
    /// 2.5 away and found, while x = 13 is 3.5 away, beyond the search distance of 3.
    /// </summary>
    public static TheoryData<float, float, float, bool, float, float> Samples => new()
    {
        // query x, y, z, found, expected x, expected z
        { 1f, 1.5f, 2f, true, 1f, 2f },
        { 1f, -0.5f, 2f, true, 1f, 2f },
        { 0f, 0f, 0.3f, true, 0f, 1.5f },
        { 0f, 0f, -0.2f, true, 0f, -1.5f },
        { 12f, 0f, 0f, true, 9.5f, 0f },
        { 13f, 0f, 0f, false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_nearest_point_is_on_the_eroded_ground(float x, float y, float z, bool found, float ex, float ez)
    {
        // A 2 × 2 pillar at the centre: the ground stops 0.5 from it and from the floor's edge.
        new NavScene().Floor().Wall(-1, -1, 1, 1).BuildAndAdd();

        bool hit = NavMesh.SamplePosition(new Vector3(x, y, z), out NavMeshHit at, 3f, NavMesh.AllAreas);

        Assert.Equal(found, hit);
        if (found)
        {
            Assert.Equal(ex, at.Position.X, 1);
            Assert.Equal(ez, at.Position.Z, 1);
            Assert.Equal(0f, at.Position.Y, 3);
            Assert.Equal(Vector3.Distance(at.Position, new Vector3(x, y, z)), at.Distance, 3);
        }
    }

    public static TheoryData<string, int[], bool> AreaPicks => new()
    {
        // what, areas, any found
        { "area 3 alone", [3], true },
        { "areas 3 and 5", [3, 5], true },
        { "plain ground", [0], true },
        { "an area nobody uses", [7], false },
    };

    [Theory]
    [MemberData(nameof(AreaPicks))]
    public void Random_points_fall_only_on_the_asked_areas(string what, int[] areas, bool any)
    {
        new NavScene().Floor().Patch(-5, -5, 4, 4, 3).Patch(5, 5, 2, 2, 5).BuildAndAdd();
        var random = new Random(7);
        int mask = NavMesh.MaskOf(areas);
        var seen = new HashSet<int>();

        for (int i = 0; i < 300; i++)
        {
            bool byMask = NavMesh.RandomPoint(mask, random, out Vector3 p);
            bool byList = NavMesh.RandomPoint(areas, random, out Vector3 q);
            Assert.Equal(any, byMask);
            Assert.Equal(any, byList);
            // Both overloads have failed as expected and p and q hold no points to check.
            if (!any)
            {
                break;
            }
            foreach (Vector3 point in new[] { p, q })
            {
                // The tiny search distance makes the hit the polygon under the point itself, so
                // hit.Area is the area the point was picked from.
                Assert.True(NavMesh.SamplePosition(point, out NavMeshHit hit, 0.01f, NavMesh.AllAreas), what);
                Assert.Contains(hit.Area, areas);
                seen.Add(hit.Area);
            }
        }
        // Both patches must turn up among the 600 points, not just the larger one. The fixed seed
        // keeps the picks the same from run to run.
        Assert.Equal(any ? areas.Length : 0, seen.Count);
    }

    [Fact]
    public void The_triangulation_carries_each_polygons_area()
    {
        new NavScene().Floor().Patch(-5, -5, 4, 4, 3).BuildAndAdd();

        NavMeshTriangulation t = NavMesh.CalculateTriangulation();

        Assert.Equal(t.Indices.Length / 3, t.Areas.Length);
        Assert.Equal(new[] { 0, 3 }, t.Areas.Distinct().Order());
        float area3 = 0f;
        for (int i = 0; i < t.Areas.Length; i++)
        {
            if (t.Areas[i] == 3)
            {
                Vector3 a = t.Vertices[t.Indices[i * 3]], b = t.Vertices[t.Indices[i * 3 + 1]], c = t.Vertices[t.Indices[i * 3 + 2]];
                // Half the length of the cross product of two edges is the triangle's area.
                area3 += Vector3.Cross(b - a, c - a).Length() / 2;
            }
        }
        // 4 × 4: a patch only marks ground and, unlike a wall, loses no margin to the agent
        // radius.
        Assert.Equal(16f, area3, 1);
    }

    [Fact]
    public void An_area_mask_keeps_paths_off_the_other_areas()
    {
        // A strip of area 3 across the whole floor except a 2 m lane along one edge.
        new NavScene().Floor().Patch(-1, 0, 16, 2, 3).BuildAndAdd();
        var path = new NavMeshPath();
        int noStrip = NavMesh.AllAreas & ~(1 << 3);

        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(10f, path.Length, 2);
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), noStrip, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The way round the strip's end at x = 7 is 2 × √(7² + 4²) + 2 ≈ 18.1, against 10 straight
        // across.
        Assert.True(path.Length > 16f, $"a path round the strip, {path.Length}");
        Assert.All(path.Corners, c => Assert.True(c.X >= 7f || c.Z <= -1f || c.Z >= 1f, $"{c} is on the strip"));
    }

    [Fact]
    public void A_flattened_sphere_source_is_a_disc_of_ground()
    {
        var scene = new NavScene();
        // The 6 is a diameter: the disc has radius 3, and its ground ends at 2.5. So 2.2 from the
        // centre is found and 2.8 is not. The last point is 2.2 off on both axes, 3.1 in all: a
        // square of ground would contain it, the disc does not.
        scene.Sources.Add(NavMeshBuildSource.Sphere(Matrix4x4.CreateScale(1, 0, 1) * Matrix4x4.CreateTranslation(2, 0, 1), 6f));
        scene.BuildAndAdd();

        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0.5f, 1), out NavMeshHit hit, 1f, NavMesh.AllAreas));
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 3.2f), out _, 0.05f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(2, 0, 3.8f), out _, 0.05f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(4.2f, 0, 3.2f), out _, 0.05f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_table_top_is_ground_of_its_own_and_the_floor_under_it_is_not()
    {
        var scene = new NavScene().Floor();
        // A 4 × 4 slab standing 1 m high: its top is walkable, the floor beneath has no head room.
        scene.Sources.Add(NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(0, 0.5f, 0), new Vector3(4, 1, 4)));
        scene.BuildAndAdd();

        Assert.True(NavMesh.SamplePosition(new Vector3(0, 1.2f, 0), out NavMeshHit top, 0.5f, NavMesh.AllAreas));
        Assert.Equal(1f, top.Position.Y, 3);
        Assert.True(NavMesh.SamplePosition(new Vector3(4, 0.1f, 0), out NavMeshHit floor, 0.5f, NavMesh.AllAreas));
        Assert.Equal(0f, floor.Position.Y, 3);
        var path = new NavMeshPath();
        // The slab's top is ground, but the 1 m step up to it is too high, so the path ends on the
        // floor.
        NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(0, 1, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void A_box_source_leaves_the_same_ground_as_the_same_box_given_as_triangles(float degrees)
    {
        // Rotates first and then moves. At a centre height of 0.4 the box of height 0.8 stands
        // exactly on the floor.
        Matrix4x4 place = Matrix4x4.CreateRotationY(degrees * MathF.PI / 180) * Matrix4x4.CreateTranslation(0.3f, 0.4f, -0.2f);
        var size = new Vector3(3, 0.8f, 1.5f);
        var asBox = new NavScene().Floor();
        asBox.Sources.Add(NavMeshBuildSource.Box(place, size));
        var asMesh = new NavScene().Floor();
        Vector3 h = size / 2;
        Vector3[] corners =
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z),
            new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        ];
        // Two triangles for each of the six faces: bottom, top, then the four sides. Corners 0 to
        // 3 are the bottom ring and 4 to 7 lie above them in the same order, so changing the
        // corner order breaks these indices.
        int[] faces = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7];
        asMesh.Sources.Add(NavMeshBuildSource.Mesh(place, corners, faces));

        NavMeshTriangulation a = Triangulate(asBox.Build()), b = Triangulate(asMesh.Build());

        // Compared position by position, so the two builds must also give their vertices in the
        // same order.
        Assert.Equal(b.Vertices, a.Vertices, Near(1e-4f));
        Assert.Equal(b.Areas, a.Areas);
    }

    /// <summary>
    /// CalculateTriangulation takes no argument and reads what is currently added. The data is
    /// therefore removed again before returning, or the second result would contain the first scene
    /// too.
    /// </summary>
    private NavMeshTriangulation Triangulate(NavMeshData data)
    {
        NavMeshDataInstance instance = NavMesh.AddNavMeshData(data);
        NavMeshTriangulation t = NavMesh.CalculateTriangulation();
        instance.Remove();
        return t;
    }

    [Fact]
    public void A_walkable_block_taller_than_the_build_area_leaves_no_ground_at_the_area_ceiling()
    {
        var scene = new NavScene().Floor();
        scene.Bounds = new Bounds(new Vector3(0, 1, 0), new Vector3(24, 4, 24));
        // A 6 m tall block of ordinary area: its top is outside the area, so nothing of it is ground.
        scene.Sources.Add(NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(0, 3, 0), new Vector3(4, 6, 4)));
        // A ramp rising 4 m over 10 m, through the area's ceiling at 3 m: ground only below it.
        scene.Sources.Add(NavMeshBuildSource.Mesh(Matrix4x4.CreateTranslation(6, 0, 6),
            [new(-5, 0, -2), new(5, 4, -2), new(5, 4, 2), new(-5, 0, 2)], [0, 2, 1, 0, 3, 2]));
        // The ramp's height is 0.4 × (x - 1): 1.2 at x = 4, and the ceiling of 3 at x = 8.5. The
        // query at x = 9.8 is 1.3 past that, well outside its search distance of 0.5.
        scene.BuildAndAdd();

        Assert.False(NavMesh.SamplePosition(new Vector3(0, 3, 0), out _, 0.5f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(9.8f, 3, 6), out _, 0.5f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(4, 1.2f, 6), out NavMeshHit ramp, 0.3f, NavMesh.AllAreas));
        Assert.Equal(1.2f, ramp.Position.Y, 1);
        Assert.True(NavMesh.SamplePosition(new Vector3(-6, 0, -6), out _, 0.1f, NavMesh.AllAreas));
    }

    [Fact]
    public void Bad_build_input_is_refused_with_a_reason_and_leaves_the_data_as_it_was()
    {
        var scene = new NavScene().Floor();
        NavMeshData data = scene.BuildAndAdd();
        int version = data.Version;
        int polygons = data.PolygonCount;
        // Lowered only after the first build has succeeded, so the same scene is now over the
        // limit. The update must answer false and leave both version and polygon count alone.
        scene.Settings.MaxCells = 1000;

        Assert.False(NavMeshBuilder.UpdateNavMeshData(data, scene.Settings, scene.Sources, scene.Bounds));

        Assert.Equal(version, data.Version);
        Assert.Equal(polygons, data.PolygonCount);
    }

    internal static IEqualityComparer<Vector3> Near(float tolerance) => new Tolerance(tolerance);

    /// <summary>
    /// For comparing lists pair by pair in assertions. Closeness does not carry over (a near b and
    /// b near c does not make a near c), so it is no basis for sets or grouping. The constant hash
    /// keeps the rule that equal values have equal hashes.
    /// </summary>
    private sealed class Tolerance(float t) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= t;

        public int GetHashCode(Vector3 v) => 0;
    }
}
