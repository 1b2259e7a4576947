/*
 * Exercises the static helpers that scripts call: bit work, clock readings, random and nearby
 * points on the navigation mesh, camera rays, UI conversions, camera stacks and web links.
 * CafeFloor supplies the floor, the mesh builder and roles, and tests that need special areas add
 * tags and rebuild at once before asking for points. The helpers return positions through out
 * parameters, and the navigation ones use the origin when they find nothing. Random draws are
 * seeded for each test.
 */
using System.Numerics;
using Crema;
using Crema.Diagnostics;
using Crema.Navigation;
using Crema.Physics;
using Crema.Platform;
using Crema.Rendering;
using Crema.UI;
using Vo;
using VoCafe.Tests.Scene;

namespace VoCafe.Tests.Sdk;

/// <summary>The run-time services for scripts: bits, times, navigation points, ray casts and
/// conversions.</summary>
public sealed class RuntimeExtentionTests : IDisposable
{
    private readonly CafeFloor f = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// The test framework makes a new instance for each test, so every test starts from the same
    /// random sequence and the sampling tests are repeatable.
    /// </summary>
    public RuntimeExtentionTests() => RuntimeExtention.Random = new Random(7);

    public void Dispose()
    {
        log.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Bit 1 is the lowest here: 5 is binary 101, so bits 1 and 3 are set, and bit 32 is the sign.
    /// UpdateState counts from 0, so what it writes at position n is read here as n + 1.
    /// </summary>
    [Theory]
    [InlineData(5, 1, true)]
    [InlineData(5, 2, false)]
    [InlineData(5, 3, true)]
    [InlineData(int.MinValue, 32, true)]
    public void CheckState_counts_bits_from_one(int state, int bit, bool set) =>
        Assert.Equal(set, RuntimeExtention.CheckState(state, bit));

    /// <summary>
    /// Value 1 sets the bit and 0 clears it: clearing position 1 of 7 (binary 111) leaves 101,
    /// which is 5. Position 33 wraps to 1 and position 31 is the sign bit.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 2)]
    [InlineData(7, 0, 1, 5)]
    [InlineData(7, 2, 0, 7)]     // neither 0 nor 1: unchanged
    [InlineData(0, 1, 33, 2)]    // positions wrap at 32
    [InlineData(0, 1, 31, int.MinValue)]
    public void UpdateState_counts_bits_from_zero(int state, int value, int pos, int expected) =>
        Assert.Equal(expected, RuntimeExtention.UpdateState(state, value, pos));

    [Fact]
    public void Bit_helpers_work_on_32_bit_signed_values()
    {
        Assert.Equal("101", RuntimeExtention.IntToBytesStr(5));
        Assert.Equal(new string('1', 32), RuntimeExtention.IntToBytesStr(-1));
        // The long literal picks the 64-bit overload, so a negative number gives 64 digits instead
        // of 32. Leading zeros are not written, as the 5 above shows.
        Assert.Equal(new string('1', 64), RuntimeExtention.IntToBytesStr(-1L));
        Assert.Equal("0", RuntimeExtention.IntToBytesStr(0));
        Assert.Equal((4, 7, 3, -6), (RuntimeExtention.BitAndOperation(6, 12), RuntimeExtention.BitOrOperation(6, 3),
            RuntimeExtention.BitXorOperation(6, 5), RuntimeExtention.BitNotOperation(5)));
        // Shift counts are taken modulo 32, so 33 shifts by 1 and 34 by 2. Shifting right keeps
        // the sign: -8 becomes -4, not a large positive number.
        Assert.Equal((2, 2, -4), (RuntimeExtention.LeftShift(1, 33), RuntimeExtention.RightShift(8, 34), RuntimeExtention.RightShift(-8, 1)));
    }

    [Fact]
    public void System_time_is_unix_time_when_the_offset_has_not_changed_since_1970()
    {
        // The clock counts from 1970 in local time, so it differs from Unix time by the change in
        // the zone's offset since then. A zone that was at +1 hour in 1970 and is at 0 now reads
        // 3600 seconds less.
        double expected = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds
            + (TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow) - TimeZoneInfo.Local.GetUtcOffset(DateTime.UnixEpoch)).TotalSeconds;
        Assert.InRange(RuntimeExtention.GetSystemTime() - expected, -2, 2);
        Assert.InRange(RuntimeExtention.GetSystemMilliTime() - expected * 1000, -2000, 2000);
    }

    [Fact]
    public void IsNull_sees_destroyed_nodes()
    {
        var node = new Node("Cup");
        Assert.False(RuntimeExtention.IsNull(node));
        // The C# reference still points to an object after this call; IsNull has to recognise the
        // destroyed state and not just a null reference.
        CremaObject.DestroyImmediate(node);
        Assert.True(RuntimeExtention.IsNull(node));
        Assert.True(RuntimeExtention.IsNull(null));
        Assert.False(RuntimeExtention.IsNull("text"));
    }

    /// <summary>
    /// Lays three 4 × 4 patches with areas 2, 3 and 4 on the floor, whose own area is 0. Each is
    /// 0.1 thick and centred at y = -0.05, so its top is level with y = 0. The rebuild is
    /// immediate, so points can be drawn straight away.
    /// </summary>
    private void Patches()
    {
        f.Tag("Terrace", new Vector3(-6, -0.05f, -6), new Vector3(4, 0.1f, 4), area: 2);
        f.Tag("Kitchen", new Vector3(6, -0.05f, 6), new Vector3(4, 0.1f, 4), area: 3);
        f.Tag("Garden", new Vector3(6, -0.05f, -6), new Vector3(4, 0.1f, 4), area: 4);
        f.Builder!.ImmediatelyUpdateNavMesh();
    }

    private static int AreaAt(float x, float y, float z)
    {
        // The tight radius of 0.05 demands that the point itself lies on the mesh; a wider one
        // could slide to a neighbouring patch and report that area.
        Assert.True(NavMesh.SamplePosition(new Vector3(x, y, z), out NavMeshHit hit, 0.05f, NavMesh.AllAreas), $"({x}, {y}, {z}) is off the mesh");
        return hit.Area;
    }

    public static TheoryData<string, int[]> AreaLists => new()
    {
        { "3", [3] },
        { "2,4", [2, 4] },
        { "1,3", [3] },      // area 1 is not walkable: it never has triangles
        { "0", [0] },
    };

    [Theory]
    [MemberData(nameof(AreaLists))]
    public void Random_points_by_area_list_fall_on_the_listed_areas(string list, int[] areas)
    {
        Patches();
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            RuntimeExtention.GetNavMeshRandomPosByArea(list, out float x, out float y, out float z);
            seen.Add(AreaAt(x, y, z));
        }
        // Comparing sets checks both directions: no draw fell outside the listed areas, and each
        // listed area with triangles was hit at least once in 60 draws.
        Assert.Equal(areas.ToHashSet(), seen);
    }

    [Fact]
    public void A_malformed_area_list_is_refused_with_the_item_named()
    {
        // The first item is valid, so the message has to name the item that failed, in quotes, and
        // not just reject the whole list.
        var e = Assert.Throws<ArgumentException>(() => RuntimeExtention.GetNavMeshRandomPosByArea("1,x", out _, out _, out _));
        Assert.Contains("'x'", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An integer argument selects the mask overload, where bit n stands for area n. Mask 10 is 8 +
    /// 2, areas 3 and 1, and area 1 has no triangles to draw from.
    /// </summary>
    [Theory]
    [InlineData(1 << 3, new[] { 3 })]
    [InlineData(10, new[] { 3 })]                 // bits 1 and 3
    [InlineData((1 << 2) | (1 << 4), new[] { 2, 4 })]
    [InlineData(1 << 0, new[] { 0 })]
    public void Random_points_by_area_mask_fall_on_the_areas_of_its_bits(int mask, int[] areas)
    {
        Patches();
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            RuntimeExtention.GetNavMeshRandomPosByArea(mask, out float x, out float y, out float z);
            seen.Add(AreaAt(x, y, z));
        }
        Assert.Equal(areas.ToHashSet(), seen);
    }

    [Fact]
    public void No_triangle_of_the_areas_gives_the_origin_and_the_plain_form_takes_area_0()
    {
        Patches();
        // No patch uses area 9, so there is nothing to choose from and the three outputs are zero.
        // The origin can also be a real floor point, so the result alone does not tell the two
        // cases apart.
        RuntimeExtention.GetNavMeshRandomPosByArea(1 << 9, out float x, out float y, out float z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        RuntimeExtention.GetNavMeshRandomPos(out x, out y, out z);
        Assert.Equal(0, AreaAt(x, y, z));
    }

    [Fact]
    public void The_reachable_form_only_gives_points_the_agent_has_a_whole_path_to()
    {
        // A walled-in patch of area 3 that the agent cannot reach, and an open one.
        f.Tag("Closed", new Vector3(-6, -0.05f, 6), new Vector3(3, 0.1f, 3), area: 3);
        // The four walls overlap at the corners and form a closed ring around the 3 × 3 patch at
        // (-6, 6). The patch ends at 4.5 and 7.5 in z, while the walls stand at 4 and 8.
        foreach ((float x, float z, float sx, float sz) in new[] { (-6f, 4f, 5f, 0.5f), (-6f, 8f, 5f, 0.5f), (-8.25f, 6f, 0.5f, 4.5f), (-3.75f, 6f, 0.5f, 4.5f) })
        {
            f.Tag("Wall", new Vector3(x, 1.5f, z), new Vector3(sx, 3f, sz), area: NavMesh.NotWalkableArea);
        }
        f.Tag("Open", new Vector3(6, -0.05f, 6), new Vector3(3, 0.1f, 3), area: 3);
        f.Builder!.ImmediatelyUpdateNavMesh();
        SceneRole role = f.Role(1, 6f, -6f);
        NavMeshAgent agent = role.moveComponment!.navMeshAgent!;
        // Area 3 must be allowed for the agent; otherwise the open patch would be unreachable too
        // and the test could not tell the walls' effect.
        agent.AreaMask = NavMesh.AllAreas;
        agent.Enabled = true;

        for (int i = 0; i < 20; i++)
        {
            RuntimeExtention.GetNavMeshRandomPosByArea(agent, 1 << 3, out float x, out _, out float z);
            // The open patch covers 4.5 to 7.5 on both axes and the closed one has negative x, so
            // a limit of 3 separates them clearly.
            Assert.True(x > 3f && z > 3f, $"({x}, {z}) is not on the open patch");
        }
        // A disabled agent cannot be asked for a path, so no point counts as reachable and the
        // result is the origin.
        agent.Enabled = false;
        RuntimeExtention.GetNavMeshRandomPosByArea(agent, 1 << 3, out float ox, out float oy, out float oz);
        Assert.Equal((0f, 0f, 0f), (ox, oy, oz));
    }

    /// <summary>
    /// The distance is measured back from the target along the path. The path from x = -4 to x = 6
    /// is 10 long, so 1 gives x = 5, and 100 uses up the whole path and stops at the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f, 0f)]        // the path's last corner
    [InlineData(1f, 5f, 0f)]
    [InlineData(100f, -4f, 0f)]     // longer than the path: the agent's own position
    public void The_nearby_point_walks_back_along_the_path(float dis, float x, float z)
    {
        SceneRole role = f.Role(1, -4f);
        NavMeshAgent agent = role.moveComponment!.navMeshAgent!;

        RuntimeExtention.GetNavMeshNearbyPos(agent, dis, 6, 0, 0, out float px, out _, out float pz);

        Assert.Equal(x, px, 2);
        Assert.Equal(z, pz, 2);
    }

    [Fact]
    public void The_nearby_point_measures_round_corners()
    {
        // A wall from z = -10 to z = 2 at x = 0: the way from (-4, -4) to (4, -4) turns round its end.
        f.Tag("Wall", new Vector3(0, 1.5f, -4), new Vector3(0.5f, 3f, 12f), area: NavMesh.NotWalkableArea);
        f.Builder!.ImmediatelyUpdateNavMesh();
        SceneRole role = f.Role(1, -4f, -4f);
        var path = new NavMeshPath();
        // Computes the same route independently, with mask 1 allowing area 0, to get the corners
        // that the expected point is worked out from.
        NavMesh.CalculatePath(role.Transform.Position, new Vector3(4, 0, -4), 1, path);
        Vector3[] c = path.Corners;
        Assert.True(c.Length >= 3);
        float last = Vector3.Distance(c[^1], c[^2]);

        // The distance is half a unit more than the last leg, so the point must pass the last bend
        // and lie on the leg before it. A straight-line measure from the target would land
        // elsewhere.
        RuntimeExtention.GetNavMeshNearbyPos(role.moveComponment!.navMeshAgent!, last + 0.5f, 4, 0, -4, out float x, out float y, out float z);

        // Starts at the bend c[^2] and goes back towards c[^3] by the remaining 0.5, expressed as
        // a fraction of that leg's length.
        Vector3 expected = Vector3.Lerp(c[^2], c[^3], 0.5f / Vector3.Distance(c[^2], c[^3]));
        Assert.True(Vector3.Distance(expected, new Vector3(x, y, z)) < 0.01f, $"{new Vector3(x, y, z)} is not {expected}");
    }

    /// <summary>
    /// Looks straight down from a height of 10. The orthographic size is half the visible height,
    /// so 5 shows 10 units, and with no perspective the pixels per unit are the same at any height.
    /// </summary>
    private static Camera TopCamera()
    {
        var node = new Node("SceneCamera");
        node.Transform.Position = new Vector3(0, 10, 0);
        node.Transform.Rotation = Rotations.FromEuler(90, 0, 0);
        Camera camera = node.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        return camera;
    }

    [Fact]
    public void A_screen_point_casts_from_the_camera_and_finds_the_table_on_its_layer()
    {
        Camera camera = TopCamera();
        var table = new Node("Table") { Layer = LayerUtil.LayerSceneObj };
        table.Transform.Position = new Vector3(2, 0.5f, 1);
        table.AddComponent<BoxCollider>();

        // 1280 × 720 shows 17.8 × 10 units: one unit is 72 pixels, the centre (640, 360).
        RuntimeExtention.GetWorldPosByScenePos(camera, 640 + 2 * 72, 360 - 1 * 72, LayerUtil.SceneObjMask, 100,
            out float x, out float y, out float z, out bool hit, out Node? obj);
        Assert.True(hit);
        Assert.Same(table, obj);
        Assert.Equal((2f, 1f, 1f), (MathF.Round(x, 3), MathF.Round(y, 3), MathF.Round(z, 3)));

        // The same ray with the role mask passes through the table's layer, and a miss resets the
        // outputs to false, null and 0.
        RuntimeExtention.GetWorldPosByScenePos(camera, 640 + 2 * 72, 360 - 72, LayerUtil.RoleMask, 100, out x, out _, out _, out hit, out obj);
        Assert.Equal((false, null, 0f), (hit, obj, x));
    }

    [Fact]
    public void A_world_point_lands_in_a_UI_rectangle_and_back_on_the_screen()
    {
        Camera camera = TopCamera();
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var panel = new Node("Panel", canvas.Transform);
        RectTransform rect = panel.AddComponent<RectTransform>();
        rect.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);

        // The panel's pivot is at its centre, which is the middle of the screen, so one world unit
        // to the right and one up the screen come out as 72 pixels each. Local y grows upwards,
        // unlike screen y.
        Vector2 local = RuntimeExtention.WorldToRectPos(camera, new Vector3(1, 0, 1), null, rect);
        Assert.Equal(72f, local.X, 2);
        Assert.Equal(72f, local.Y, 2);

        // The screen point 72 pixels above the centre gives the same local position as the world
        // point, which shows that y is flipped on the way.
        RuntimeExtention.ScreenToRectPos(camera, 640 + 72, 360 - 72, null, rect, out float lx, out float ly);
        Assert.Equal((72f, 72f), (MathF.Round(lx, 2), MathF.Round(ly, 2)));

        RuntimeExtention.RectPosToSceen(rect, null, out float sx, out float sy);
        Assert.Equal((640f, 360f), (sx, sy));
    }

    [Fact]
    public void Overlay_cameras_join_and_leave_the_main_cameras_stack()
    {
        Camera main = TopCamera();
        Camera ui = new Node("UICamera").AddComponent<Camera>();
        Camera effects = new Node("EffectsCamera").AddComponent<Camera>();

        RuntimeExtention.AddCamera(main, ui);
        // Without an index the camera goes to the end of the stack; index 0 puts it in front of
        // those already there, so effects precedes ui.
        RuntimeExtention.AddCamera(main, effects, 0);
        Assert.Equal([effects, ui], main.Stack);

        RuntimeExtention.RemoveCamera(main, effects);
        // Removing a camera that is no longer in the stack, or from a null main camera, must do
        // nothing and must not throw.
        RuntimeExtention.RemoveCamera(main, effects);
        RuntimeExtention.RemoveCamera(null, ui);
        Assert.Equal([ui], main.Stack);
    }

    /// <summary>
    /// Records the addresses instead of opening them, so the test launches no browser and can count
    /// the calls.
    /// </summary>
    private sealed class Opened : IUrlOpener
    {
        public List<string> Urls { get; } = new();

        public void Open(Uri url) => Urls.Add(url.AbsoluteUri);
    }

    /// <summary>
    /// The scheme decides: http and https go to the opener, while other schemes and text that is no
    /// address are refused with one logged error and no exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/menu?x=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        var opener = new Opened();
        // The helper finds its opener through the world's services, so the recorder has to be
        // registered before the call.
        f.Host.World.SetService<IUrlOpener>(opener);

        RuntimeExtention.OpenWebView(url);

        Assert.Equal(opened ? 1 : 0, opener.Urls.Count);
        Assert.Equal(opened ? 0 : 1, log.Of(LogSeverity.Error).Count);
    }

    /// <summary>
    /// The decimal point stays a point even on machines whose language writes 1,5.
    /// </summary>
    [Fact]
    public void StringFormat_formats_with_the_invariant_culture() =>
        Assert.Equal("table 3 of 1.5", RuntimeExtention.StringFormat("table {0} of {1}", 3, 1.5));
}
