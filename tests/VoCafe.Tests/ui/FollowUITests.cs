/*
 * Checks the two managers that keep plates attached to moving targets: FollowRoleUIManager places
 * them on the canvas in screen space, FollowUIManager in the world. Each test sets a show
 * rectangle, binds a plate to a target with BindFollowUI and switches it on with SetState.
 * Switching on takes effect at once, while following needs a frame and sorting or a changed range
 * waits for a periodic tick. The managers are reached through their static Instance, and UiWorld
 * is disposed after each test.
 */
using System.Numerics;
using Crema;
using Crema.Rendering;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.UI;

public sealed class FollowUITests : IDisposable
{
    private readonly UiWorld w = new();
    private readonly Camera camera;

    public FollowUITests()
    {
        camera = new Node("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, -20);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Targets stand on the ground at height 0. The show rectangles are laid over X and Z, so a
    /// rectangle's Y stands for world Z.
    /// </summary>
    private static Transform Target(string name, float x, float z)
    {
        var t = new Node(name).Transform;
        t.Position = new Vector3(x, 0, z);
        return t;
    }

    /// <summary>
    /// With a rectangle from 0 to 5, the corner (0, 0) still shows, while 5 on either axis is
    /// already outside, as is −0.1.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(2f, 5f, false)]
    [InlineData(5f, 2f, false)]
    [InlineData(-0.1f, 2f, false)]
    public void A_plate_shows_inside_the_show_rectangle_min_edges_in_max_edges_out(float x, float z, bool shown)
    {
        FollowRoleUIManager m = FollowRoleUIManager.Instance;
        // Range 1 applies without a call to ChangeShowRange.
        m.SetShowRect(1, new Rect(0, 0, 5, 5));
        var plate = new Node("Plate", w.Canvas.Transform).AddComponent<RectTransform>();
        FollowRoleUI c = m.BindFollowUI(camera, null, plate, Target("Role", x, z), 0, 30);
        // The scale is asserted without stepping a frame, so SetState itself must test the
        // rectangle and apply the result.
        c.SetState(true);
        Assert.Equal(shown ? 1f : 0f, c.activeScale);
        Assert.Equal(shown ? Vector3.One : Vector3.Zero, plate.LocalScale);
        Assert.Equal(5, plate.Node.Layer);
    }

    [Fact]
    public void A_screen_plate_sits_at_the_targets_screen_point_plus_its_offset_and_stops_when_switched_off()
    {
        FollowRoleUIManager m = FollowRoleUIManager.Instance;
        // Wide enough that both positions of the role stay inside. Only the switch can then hide
        // the plate.
        m.SetShowRect(1, new Rect(-100, -100, 200, 200));
        var plate = new Node("Plate", w.Canvas.Transform).AddComponent<RectTransform>();
        Transform role = Target("Role", 1, 2);
        FollowRoleUI c = m.BindFollowUI(camera, null, plate, role, 5, 30);
        c.SetState(true);
        w.Step();
        // Rebuilds the expected place independently: world point to screen, screen to canvas
        // coordinates, then the bind offset of (5, 30).
        Vector3 screen = camera.WorldToScreenPoint(role.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(w.Canvas.RectTransform, new Vector2(screen.X, screen.Y), out Vector2 local);
        Assert.Equal(local + new Vector2(5, 30), plate.AnchoredPosition);

        c.SetState(false);
        Assert.Equal(Vector3.Zero, plate.LocalScale);
        Vector2 held = plate.AnchoredPosition;
        // The new position is still in the rectangle, so the plate stays put only because it is
        // switched off.
        role.Position = new Vector3(3, 0, 2);
        w.Step();
        Assert.Equal(held, plate.AnchoredPosition);
        m.UnBindFollowUI(c);
        Assert.Empty(m.followRoleUIList);
    }

    [Fact]
    public void A_world_plate_follows_faces_the_camera_and_is_scaled_by_distance()
    {
        FollowUIManager m = FollowUIManager.Instance;
        m.SetShowRect(1, new Rect(-100, -100, 200, 200));
        camera.Transform.Position = Vector3.Zero;
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        FollowUI c = m.BindFollowUI(camera, null, new Node("Plate", w.Canvas.Transform).Transform, Target("Role", 0, 20), 0, 0);
        c.SetState(true);
        Transform plate = c.follow_ui!;
        w.Step();
        Assert.Equal(new Vector3(0, 0, 20), plate.Position);
        Assert.Equal(0.01f, plate.LocalScale.X, 5);
        // A dot product near 1 means equal rotations. The camera is turned by 0.3 rad first,
        // because an unturned plate would otherwise pass too.
        Assert.True(Quaternion.Dot(camera.Transform.Rotation, plate.Rotation) > 0.9999f);
        Assert.True(plate.Node.GetComponent<Canvas>()!.OverrideSorting);
    }

    [Fact]
    public void World_plates_at_equal_depth_keep_their_order_by_instance_id_nearer_ones_last()
    {
        FollowUIManager m = FollowUIManager.Instance;
        m.SetShowRect(1, new Rect(-100, -100, 200, 200));
        var parent = new Node("Plates");
        var plates = new List<FollowUI>();
        // Seen from z −20, B is farthest and comes first, so nearer plates are later siblings. A
        // and C tie at 5, and the instance id puts C before A.
        foreach ((string name, float z) in new[] { ("A", 5f), ("B", 9f), ("C", 5f) })
        {
            var p = new Node(name, parent.Transform).Transform;
            FollowUI c = m.BindFollowUI(camera, null, p, Target("T" + name, 0, z), 0, 0);
            c.SetState(true);
            plates.Add(c);
        }
        for (int tick = 0; tick < 3; tick++)
        {
            // Rounds up to at least 0.31 s of frames so that a sorting tick falls in each pass.
            // Repeating it shows that the tied pair does not swap from tick to tick.
            w.Step((int)Math.Ceiling(0.31 / w.S.Host.FrameStep));
            Assert.Equal(["B", "C", "A"], Enumerable.Range(0, 3).Select(i => parent.Transform.GetChild(i).Node.Name));
        }
    }

    [Fact]
    public void A_range_change_right_after_a_tick_waits_for_the_next_one()
    {
        FollowRoleUIManager m = FollowRoleUIManager.Instance;
        m.SetShowRect(1, new Rect(0, 0, 5, 5));
        m.SetShowRect(2, new Rect(10, 10, 5, 5));
        var plate = new Node("Plate", w.Canvas.Transform).AddComponent<RectTransform>();
        FollowRoleUI c = m.BindFollowUI(camera, null, plate, Target("Role", 1, 1), 0, 0);
        c.SetState(true);
        // Puts the timer where a tick leaves it. The role at (1, 1) is inside range 1 and outside
        // range 2, yet the scale stays 1 until 0.31 s have passed.
        m.dt = 0;
        m.ChangeShowRange(2);
        Assert.Equal(1f, c.activeScale);
        w.Step((int)Math.Ceiling(0.31 / w.S.Host.FrameStep));
        Assert.Equal(0f, c.activeScale);
    }

    [Fact]
    public void Scripts_bind_a_plate()
    {
        var plate = new Node("Plate", w.Canvas.Transform).AddComponent<RectTransform>();
        w.S.Env.Set("Plate", plate);
        w.S.Env.Set("Cam", camera);
        w.S.Env.Set("Role", Target("Role", 1, 1));
        w.S.Env.DoString("""
            local m = CS.Vo.FollowRoleUIManager.Instance
            m:SetShowRect(1, CS.Crema.Rect(0, 0, 5, 5))
            local c = m:BindFollowUI(Cam, nil, Plate, Role, 0, 40)
            c:SetState(true)
            Shown = c.activeScale
            """);
        // Converted because a script number may arrive as an integer or a floating-point type.
        Assert.Equal(1.0, Convert.ToDouble(w.S.Eval("Shown")));
    }
}
