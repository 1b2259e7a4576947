/*
 * Builds small scenes through the fixture, renders them and compares the recorded passes and draws
 * with the expected order, targets, viewports and clears. Names carry much of the checking: a pass
 * is called after its camera and step, such as "Main/Opaque", and a draw is labelled with its
 * node's name. The private types at the end and in between plug into the server as listener,
 * canvas submitter or post effect, to record calls, run a pass of their own or fail on purpose.
 */
using System.Numerics;
using Crema.Diagnostics;
using Crema.Rendering;

namespace Crema.Tests.Rendering;

/// <summary>The pass list the render server produces for camera stacks, targets, culling,
/// canvases and post effects, as the null device records it.</summary>
public sealed class RenderPassTests : IDisposable
{
    private readonly RenderFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Opaque_draws_front_to_back_and_transparent_back_to_front_each_by_queue_first()
    {
        f.AddCamera("Main");
        f.AddCube("Far", new Vector3(0, 0, 15));
        f.AddCube("Near", new Vector3(0, 0, 5));
        f.AddCube("Mid", new Vector3(0, 0, 10));
        // A copy is changed here, because the fixture's own material is shared by the cubes around
        // it. The Backdrop is the farthest opaque cube and still comes first, since the queue is
        // compared before the distance.
        f.AddCube("Backdrop", new Vector3(0, 0, 30), new Material(f.Opaque) { Name = "Backdrop", RenderQueue = RenderQueue.Background });
        f.AddCube("TMid", new Vector3(0.5f, 0, 10), f.Transparent);
        f.AddCube("TNear", new Vector3(0.5f, 0, 5), f.Transparent);
        f.AddCube("TFar", new Vector3(0.5f, 0, 15), f.Transparent);

        f.Server.Render();

        Assert.Equal(["Main/Opaque", "Main/Transparent"], f.PassNames());
        Assert.Equal(["Backdrop", "Near", "Mid", "Far"], f.DrawLabels("Main/Opaque"));
        Assert.Equal(["TFar", "TMid", "TNear"], f.DrawLabels("Main/Transparent"));
        // Four opaque cubes and three blended ones, one pass each.
        Assert.Equal(7, f.Server.LastFrame.MeshDraws);
    }

    [Fact]
    public void Within_a_queue_a_higher_sorting_order_draws_later_whatever_the_distance()
    {
        f.AddCamera("Main");
        f.AddCube("Far", new Vector3(0, 0, 15), f.Transparent);
        f.AddCube("NearUnder", new Vector3(0, 0, 5), f.Transparent).SortingOrder = -1;
        f.AddCube("FarOnTop", new Vector3(0, 0, 20), f.Transparent).SortingOrder = 2;
        f.AddCube("Near", new Vector3(0, 0, 4), f.Transparent);

        f.Server.Render();

        // The sorting orders give -1, then 0, then 2. Distance decides only between the two at 0,
        // where Far at 15 goes before Near at 4. NearUnder is closer than Far and still draws
        // first.
        Assert.Equal(["NearUnder", "Far", "Near", "FarOnTop"], f.DrawLabels("Main/Transparent"));
    }

    [Fact]
    public void A_multi_pass_material_draws_its_passes_in_order_for_every_renderer_even_at_equal_distances()
    {
        var passes = new List<ShaderPass>();
        for (int i = 0; i < 6; i++)
        {
            passes.Add(new ShaderPass("P" + i, RenderFixture.UnlitSource));
        }
        var layered = new Material(new Shader("Layered", passes, renderQueue: RenderQueue.Transparent)) { Name = "Layered" };
        f.AddCamera("Main");
        for (int i = 0; i < 8; i++)
        {
            // The cubes differ only in X, so they tie in depth, with up to 8 × 6 = 48 draws to
            // sort. .NET's Array.Sort and List.Sort don't keep the order of equal items, so the
            // passes stay in line only if the pass order is part of the comparison.
            f.AddCube("C" + i, new Vector3(i - 4, 0, 10), layered);
        }

        f.Server.Render();

        // GroupBy keeps the recorded order inside a group, so this checks the passes of one cube
        // and says nothing of the order between cubes.
        foreach (IGrouping<string, RecordedDraw> perRenderer in f.Device.Pass("Main/Transparent").Draws.GroupBy(d => d.Label))
        {
            Assert.Equal(passes.Select(p => "Layered/" + p.Name), perRenderer.Select(d => d.Variant));
        }
    }

    [Theory]
    [InlineData(0, -1, true)]
    [InlineData(5, -1, true)]
    [InlineData(5, ~(1 << 5), false)]
    [InlineData(5, 1 << 5, true)]
    [InlineData(0, 1 << 5, false)]
    [InlineData(31, int.MinValue, true)]
    public void The_culling_mask_picks_renderers_by_layer(int layer, int mask, bool drawn)
    {
        // Bit n of the mask stands for layer n: -1 has all bits set and ~(1 << 5) all but layer 5.
        // int.MinValue has only bit 31, the sign bit, so a mask test must ask for "not zero";
        // "greater than zero" would lose layer 31.
        f.AddCamera("Main").CullingMask = mask;
        f.AddCube("Cube", new Vector3(0, 0, 10), layer: layer);

        f.Server.Render();

        // The opaque pass is recorded even when it draws nothing, so asking for its labels is
        // valid in the rows that expect no cube.
        Assert.Equal(drawn, f.DrawLabels("Main/Opaque").Contains("Cube"));
    }

    [Fact]
    public void Renderers_outside_the_view_are_culled_and_listeners_hear_only_of_what_is_drawn()
    {
        f.AddCamera("Main");
        MeshRenderer visible = f.AddCube("Visible", new Vector3(0, 0, 10));
        MeshRenderer behind = f.AddCube("Behind", new Vector3(0, 0, -10));
        f.AddCube("FarAside", new Vector3(500, 0, 10));
        f.AddCube("BeyondFar", new Vector3(0, 0, 2000));
        var seen = visible.Node.AddComponent<WillRenderRecorder>();
        var notSeen = behind.Node.AddComponent<WillRenderRecorder>();

        f.Server.Render();

        Assert.Equal(["Visible"], f.DrawLabels("Main/Opaque"));
        // One cube is behind the camera, one far to the side and one past the far plane. The
        // listener on the visible cube hears of the camera once.
        Assert.Equal(3, f.Server.LastFrame.Culled);
        Assert.Equal(["Main"], seen.Cameras);
        Assert.Empty(notSeen.Cameras);
    }

    [Fact]
    public void A_listener_may_run_passes_of_its_own_before_the_camera_draws_it()
    {
        f.AddCamera("Main");
        MeshRenderer painted = f.AddCube("Painted", new Vector3(0, 0, 10));
        var painter = painted.Node.AddComponent<BlittingListener>();
        painter.Target = new RenderTexture(16, 16, 0, name: "Painting");

        f.Server.Render();

        // The blit must be complete before the camera's pass opens; only then can the object be
        // drawn with what its listener has just painted.
        Assert.Equal(["Blit", "Main/Opaque"], f.PassNames().Where(n => n is "Blit" or "Main/Opaque"));
        Assert.Equal(["Painted"], f.DrawLabels("Main/Opaque"));
    }

    private sealed class BlittingListener : Behaviour, IRenderObjectListener
    {
        public RenderTexture? Target { get; set; }

        public void OnWillRenderObject(Camera camera) => RenderServer.Current!.Blit(DefaultTextures.White, Target);
    }

    [Fact]
    public void Base_cameras_render_targets_first_then_the_screen_by_depth_each_with_its_overlay_stack()
    {
        Camera world = f.AddCamera("World", depth: 0);
        // World leaves out layer 5 and the HUD camera sees nothing else, so Ground and Marker each
        // turn up in just one of the two.
        world.CullingMask = ~(1 << 5);
        Camera minimap = f.AddCamera("Minimap", new Vector3(0, 20, 0), depth: -1);
        minimap.ViewportRect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        Camera probe = f.AddCamera("Probe", depth: 5);
        probe.TargetTexture = new RenderTexture(256, 128, name: "ProbeImage");
        Camera overlay = f.AddCamera("HUD");
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 1 << 5;
        world.Stack.Add(overlay);
        // An overlay camera draws only as part of a base camera's stack. This one is in none, so
        // it must not appear in the pass list.
        f.AddCamera("Orphan").RenderType = CameraRenderType.Overlay;
        f.AddCube("Ground", new Vector3(0, 0, 10));
        f.AddCube("Marker", new Vector3(0, 0, 8), layer: 5);

        f.Server.Render();

        // Probe goes first despite its depth of 5, because it draws into a texture that the screen
        // cameras might show. Minimap at -1 then precedes World at 0, and HUD follows the base it
        // is stacked on. The Screen clear is needed because Minimap, the first on the screen,
        // covers only a corner.
        Assert.Equal(["Screen", "Probe/Opaque", "Minimap/Opaque", "World/Opaque", "HUD/Opaque"], f.PassNames());
        RecordedPass probePass = f.Device.Pass("Probe/Opaque");
        Assert.Equal("ProbeImage", probePass.TargetName);
        Assert.Equal(new RectInt(0, 0, 256, 128), probePass.Viewport);
        // The test never creates the texture itself; rendering into it does.
        Assert.True(probe.TargetTexture.IsCreated);
        // 1280 × 0.75 = 960 and 720 × 0.75 = 540 for the corner, and a quarter of each side, 320 ×
        // 180, for the size.
        Assert.Equal(new RectInt(960, 540, 320, 180), f.Device.Pass("Minimap/Opaque").Viewport);
        RecordedPass hud = f.Device.Pass("HUD/Opaque");
        Assert.Equal("Screen", hud.TargetName);
        // The overlay keeps the colours its base drew but clears the depth, so nothing in the
        // base's scene can hide its objects.
        Assert.False(hud.ClearedColor);
        Assert.True(hud.ClearedDepth);
        Assert.True(f.Device.Pass("World/Opaque").ClearedColor);
        Assert.Equal(world.BackgroundColor, f.Device.Pass("World/Opaque").ClearColor);
        Assert.Equal(["Ground"], f.DrawLabels("World/Opaque"));
        Assert.Equal(["Marker"], f.DrawLabels("HUD/Opaque"));
    }

    [Theory]
    [InlineData(CameraClearFlags.SolidColor, true, true)]
    [InlineData(CameraClearFlags.Skybox, true, true)]
    [InlineData(CameraClearFlags.DepthOnly, false, true)]
    [InlineData(CameraClearFlags.Nothing, false, false)]
    public void Clear_flags_say_what_a_base_camera_clears(CameraClearFlags flags, bool colour, bool depth)
    {
        // No sky material is set, and the Skybox row still expects a colour clear, so that mode
        // doesn't leave old pixels behind when there is no sky to draw.
        f.AddCamera("Main").ClearFlags = flags;

        f.Server.Render();

        RecordedPass pass = f.Device.Pass("Main/Opaque");
        Assert.Equal(colour, pass.ClearedColor);
        Assert.Equal(depth, pass.ClearedDepth);
        // A camera that leaves the screen as it was gets a screen clear before it.
        Assert.Equal(!colour, f.PassNames()[0] == "Screen");
    }

    [Fact]
    public void A_sky_box_material_is_drawn_first_by_cameras_that_clear_to_it()
    {
        f.Server.Skybox = new Material(RenderFixture.Unlit("Sky")) { Name = "Sky" };
        f.AddCamera("Main").ClearFlags = CameraClearFlags.Skybox;
        f.AddCube("Cube", new Vector3(0, 0, 10));

        f.Server.Render();

        // The sky is a full-screen draw inside the opaque pass, not a pass of its own, and comes
        // before the cube so that the cube covers it.
        Assert.Equal(["Skybox", "Cube"], f.DrawLabels("Main/Opaque"));
        Assert.Equal(DrawKind.Blit, f.Device.Pass("Main/Opaque").Draws[0].Kind);
    }

    [Fact]
    public void Post_effects_run_in_order_between_two_targets_then_a_final_pass_copies_into_the_viewport()
    {
        Camera main = f.AddCamera("Main");
        main.ViewportRect = new Rect(0f, 0f, 0.5f, 1f);
        Shader fx = RenderFixture.Unlit("Fx");
        main.PostEffects.Add(new PostEffect("Tint", new Material(fx) { Name = "TintMat" }));
        // A disabled effect must not only leave out its pass but also not swap the targets, or
        // Blur would read the wrong image.
        main.PostEffects.Add(new PostEffect("Off", new Material(fx)) { Enabled = false });
        main.PostEffects.Add(new PostEffect("Blur", new Material(fx) { Name = "BlurMat" }));
        f.AddCube("Cube", new Vector3(0, 0, 10));

        f.Server.Render();

        Assert.Equal(["Screen", "Main/Opaque", "Main/Post Tint", "Main/Post Blur", "Main/Final"], f.PassNames());
        RecordedPass scene = f.Device.Pass("Main/Opaque");
        RecordedPass tint = f.Device.Pass("Main/Post Tint");
        RecordedPass blur = f.Device.Pass("Main/Post Blur");
        RecordedPass final = f.Device.Pass("Main/Final");
        Assert.NotNull(scene.Target);
        Assert.Equal(new RectInt(0, 0, 640, 720), scene.Viewport);
        Assert.NotSame(scene.Target, tint.Target);
        // The two images take turns: the scene is drawn into the first, Tint reads it and writes
        // the second, Blur reads that and writes the first again, and the final pass copies the
        // first to the screen. An effect thus never reads the image it writes.
        Assert.Same(scene.Target, blur.Target);
        Assert.Equal(["TintMat"], tint.Draws.Select(d => d.Material));
        Assert.Equal(scene.Target!.Name, tint.Draws[0].Source);
        Assert.Equal(["BlurMat"], blur.Draws.Select(d => d.Material));
        Assert.Equal("Screen", final.TargetName);
        // Half of 1280 gives a viewport 640 wide. The scene's own image has the same size, so its
        // viewport starts at 0, 0 as well.
        Assert.Equal(new RectInt(0, 0, 640, 720), final.Viewport);
        Assert.Equal(DrawKind.Blit, final.Draws.Single().Kind);
        Assert.Equal(0, f.Server.TemporariesInUse);
        Assert.Equal(RenderTextureFormat.Rgba8, scene.Target.Format);

        // The format follows the camera's flag from one frame to the next: Rgba8 above, RgbaHalf
        // once it is set.
        main.Hdr = true;
        f.Server.Render();
        Assert.All(f.PassNames().Where(n => n.StartsWith("Main/Post", StringComparison.Ordinal)),
            n => Assert.Equal(RenderTextureFormat.RgbaHalf, f.Device.Pass(n).Target!.Format));
    }

    [Fact]
    public void Render_scale_draws_screen_cameras_into_a_smaller_image_but_leaves_texture_targets_alone()
    {
        f.Server.RenderScale = 0.5f;
        f.AddCamera("Main");
        Camera probe = f.AddCamera("Probe");
        probe.TargetTexture = new RenderTexture(200, 100, name: "ProbeImage");

        f.Server.Render();

        // Main has no effects but still needs the final pass, to stretch its 640×360 image over
        // the 1280×720 screen. Probe draws straight into its texture at full size and needs none.
        Assert.Equal(["Probe/Opaque", "Main/Opaque", "Main/Final"], f.PassNames());
        Assert.Equal(new RectInt(0, 0, 200, 100), f.Device.Pass("Probe/Opaque").Viewport);
        RecordedPass main = f.Device.Pass("Main/Opaque");
        Assert.Equal(new RectInt(0, 0, 640, 360), main.Viewport);
        Assert.Equal((640, 360), (main.Target!.Width, main.Target.Height));
        Assert.Equal(new RectInt(0, 0, 1280, 720), f.Device.Pass("Main/Final").Viewport);
    }

    [Fact]
    public void Camera_canvases_follow_their_cameras_scene_passes_and_precede_its_post_effects_and_overlay_canvases_come_last()
    {
        // Only Main has a canvas. Top is still asked, as Calls shows, but a camera that draws no
        // quads gets no canvas pass.
        var ui = new RecordingCanvases("Main");
        f.Server.Canvases = ui;
        Camera main = f.AddCamera("Main");
        main.PostEffects.Add(new PostEffect("Grade", new Material(RenderFixture.Unlit("Fx"))));
        Camera top = f.AddCamera("Top");
        top.RenderType = CameraRenderType.Overlay;
        main.Stack.Add(top);
        f.AddCube("Glass", new Vector3(0, 0, 10), f.Transparent);

        f.Server.Render();

        // Main's effects run before the stacked camera draws, so Grade does not touch what Top
        // adds. The final pass waits for the whole stack, and the overlay canvases then go
        // straight to the screen.
        Assert.Equal(["Main/Opaque", "Main/Transparent", "Main/Canvases", "Main/Post Grade", "Top/Opaque", "Top/Transparent",
            "Main/Final", "Overlay canvases"], f.PassNames());
        Assert.Equal(["Main", "Top", "overlay"], ui.Calls);
        Assert.Equal(f.Device.Pass("Main/Opaque").Target, f.Device.Pass("Main/Canvases").Target);
        RecordedPass overlay = f.Device.Pass("Overlay canvases");
        Assert.Equal("Screen", overlay.TargetName);
        // The submitter hands over two quads in one call, which become one draw with a count of 2.
        Assert.Equal(2, overlay.Draws.Single().Count);
    }

    [Theory]
    [InlineData(1f, 0f, 700f, 400f, 700f, 400f)]
    [InlineData(0.5f, 0f, 700f, 400f, 30f, 20f)]
    [InlineData(0.5f, 0.5f, 700f, 100f, 30f, 50f)]
    public void Camera_canvases_are_moved_into_the_cameras_own_image(float scale, float viewportY, float sx, float sy, float x, float y)
    {
        // The right half of the 1280×720 screen, lower or upper quarter; at scale 0.5 the camera
        // draws into an image of its own that starts at its viewport's top-left corner.
        f.Server.RenderScale = scale;
        var ui = new RecordingCanvases("Right");
        ui.Quad = ui.Quad with { P0 = new Vector2(sx, sy) };
        f.Server.Canvases = ui;
        f.AddCamera("Right").ViewportRect = new Rect(0.5f, viewportY, 0.5f, 0.5f);

        f.Server.Render();

        // Canvas Y runs down from the top, viewport Y up from the bottom. At scale 1 the camera
        // draws on the screen and nothing moves. At 0.5 the lower quarter starts at (640, 360), so
        // (700, 400) becomes (60, 40) × 0.5 = (30, 20). The upper quarter starts at (640, 0), so
        // (700, 100) becomes (30, 50).
        Assert.Equal(new Vector3(x, y, 0f), f.Device.Pass("Right/Canvases").Draws.Single().Position);
    }

    [Fact]
    public void A_failing_camera_or_canvas_is_logged_once_and_the_rest_of_the_frame_still_draws()
    {
        var log = new List<string>();
        void OnLine(LogSeverity s, string line) => log.Add(line);
        EngineLog.LineWritten += OnLine;
        try
        {
            f.Server.Canvases = new ThrowingCanvases();
            // The depth of -1 puts the failing camera before Main, so Main's pass in the list
            // shows that the frame went on after the error.
            Camera broken = f.AddCamera("Broken", depth: -1);
            broken.PostEffects.Add(new ThrowingEffect());
            f.AddCamera("Main");

            f.Server.Render();
            // The second frame fails in the same way, and the single log lines below show that a
            // repeated failure is not reported again.
            f.Server.Render();
        }
        finally
        {
            // The event is static and outlives the test, so the handler must come off even when an
            // assertion or a render throws.
            EngineLog.LineWritten -= OnLine;
        }

        Assert.Contains("Main/Opaque", f.PassNames());
        Assert.Single(log, l => l.Contains("Post effect 'Boom' of camera 'Broken' failed", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("Overlay canvases failed to draw", StringComparison.Ordinal));
        // The images taken for the failing effect must be given back although it never finished,
        // or they would pile up frame by frame.
        Assert.Equal(0, f.Server.TemporariesInUse);
    }

    private sealed class WillRenderRecorder : Behaviour, IRenderObjectListener
    {
        public List<string> Cameras { get; } = new();

        public void OnWillRenderObject(Camera camera) => Cameras.Add(camera.Name);
    }

    /// <summary>
    /// Only the overlay part throws. The camera part does nothing, so the canvas failure stays
    /// apart from the one in Broken's post effect.
    /// </summary>
    private sealed class ThrowingCanvases : ICanvasSubmitter
    {
        public void SubmitCameraCanvases(Camera camera, CanvasDrawContext context)
        {
        }

        public void SubmitOverlayCanvases(CanvasDrawContext context) => throw new InvalidOperationException("no UI today");
    }

    /// <summary>
    /// The null material is never reached, because the override throws in place of the base class's
    /// drawing.
    /// </summary>
    private sealed class ThrowingEffect() : PostEffect("Boom", null)
    {
        public override void Render(PostEffectContext context, RenderTexture source, RenderTexture destination) =>
            throw new InvalidOperationException("boom");
    }
}
