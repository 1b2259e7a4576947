/*
 * Exercises RenderServer on top of RaylibRenderDevice with real shaders, and judges the pictures
 * read back from render textures or the screen. InitializeAsync provides the virtual display; a
 * test then calls Open, which makes the window, the world, the device and the server in that
 * order. Most scenes are built from nodes, rendered with server.Render and sampled at points that
 * PixelOf projects through the camera, so expected positions follow the scene. The window library
 * keeps one global window, which DisposeAsync must close after releasing what was made in its
 * context.
 */
using System.Numerics;
using Crema.Raylib;
using Crema.Rendering;
using Raylib_cs;
using Material = Crema.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib.Tests;

/// <summary>The render server drawing through OpenGL in a real window on a private virtual
/// display; the pictures are read back and their pixels checked.</summary>
public sealed class RaylibRenderDeviceTests : IAsyncLifetime
{
    /// <summary>
    /// One source serves both stages, with CREMA_VERTEX choosing the half to compile. The crema_
    /// names aren't declared here, so the device has to supply them. The colour is the base times
    /// ambient plus light, so ambient alone at 0.2 turns the cup colour into 0.2, 0.1, 0.05.
    /// </summary>
    private const string LitSource = """
        uniform vec4 _BaseColor;
        #ifdef CREMA_VERTEX
        out vec3 normal;
        void main()
        {
            normal = (crema_NormalMatrix * vec4(crema_Normal, 0.0)).xyz;
            gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0);
        }
        #else
        in vec3 normal;
        out vec4 fragColor;
        void main()
        {
            float lit = max(dot(normalize(normal), -crema_LightDirection), 0.0);
            fragColor = vec4(_BaseColor.rgb * (crema_Ambient.rgb + crema_LightColor.rgb * lit), 1.0);
        }
        #endif
        """;

    /// <summary>
    /// Passes the source image through with its colours inverted, which makes it easy to tell
    /// whether the effect ran: the background 10, 20, 30 becomes 245, 235, 225.
    /// </summary>
    private const string InvertSource = """
        uniform sampler2D _MainTex;
        #ifdef CREMA_VERTEX
        out vec2 uv;
        void main() { uv = crema_UV; gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
        #else
        in vec2 uv;
        out vec4 color;
        void main() { vec4 c = texture(_MainTex, uv); color = vec4(1.0 - c.rgb, 1.0); }
        #endif
        """;

    /// <summary>
    /// Multiplies texture, vertex colour and material tint, so a missing factor changes the result.
    /// </summary>
    private const string TintSource = """
        uniform sampler2D _MainTex;
        uniform vec4 _Tint;
        #ifdef CREMA_VERTEX
        out vec2 uv;
        out vec4 tint;
        void main() { uv = crema_UV; tint = crema_Color; gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
        #else
        in vec2 uv;
        in vec4 tint;
        out vec4 color;
        void main() { color = texture(_MainTex, uv) * tint * _Tint; }
        #endif
        """;

    private static readonly Color Background = Color.FromBytes(10, 20, 30);
    private static readonly Color CupColor = new(1f, 0.5f, 0.25f);
    private XvfbServer? xvfb;
    private NativeEnvironment? display;
    private World? world;
    private RaylibRenderDevice? device;

    public async ValueTask InitializeAsync()
    {
        xvfb = await XvfbServer.StartAsync();
        display = NativeEnvironment.Set("DISPLAY", xvfb.Display);
    }

    public ValueTask DisposeAsync()
    {
        // The world and the device go while the window is still open, because graphics objects
        // must be released in a live context. The display and its server go last, since the window
        // depends on them.
        world?.Dispose();
        device?.Dispose();
        if (RL.IsWindowReady())
        {
            RL.CloseWindow();
        }
        display?.Dispose();
        xvfb?.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>A window (the graphics context), a world with a 320×240 display and a server on the OpenGL device.</summary>
    private RenderServer Open()
    {
        // The window's own state ends the loop after a success. A third NoDisplayException passes
        // the filter and fails the test.
        for (int attempt = 1; !RL.IsWindowReady(); attempt++)
        {
            try
            {
                RaylibBackend.OpenCheckedWindow(new WindowOptions(320, 240, "render device test", Resizable: false));
            }
            catch (NoDisplayException) when (attempt < 3)
            {
                Thread.Sleep(300);
            }
        }
        world = new World();
        var screen = new Crema.Rendering.Display();
        // The size is taken from the window as it was really opened, so the display agrees with
        // the surface being drawn to.
        screen.Resize(RL.GetRenderWidth(), RL.GetRenderHeight());
        world.SetService(screen);
        // Needs the open window, because the device works in its OpenGL context.
        device = new RaylibRenderDevice();
        return RenderServer.Install(world, device);
    }

    private static Crema.Rendering.Shader Lit() => new("Lit", [new ShaderPass("Forward", LitSource)],
        [new ShaderProperty("_BaseColor", ShaderPropertyType.Color, ShaderValue.FromColor(Color.White))]);

    /// <summary>A lit cup-coloured cube turned to show three faces, a red marker towards the top
    /// left, two green quads at the bottom (the left one facing the camera, the right one turned
    /// away, so culled), a light from above behind the camera, and a camera 3 units in front.</summary>
    private static (Camera Camera, Light Light, Vector3 Marker) BuildScene(RenderServer server)
    {
        server.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        Crema.Rendering.Shader lit = Lit();
        var cup = new Node("Cup").AddComponent<MeshRenderer>();
        // Cup and marker share this mesh, and the materials share one shader but carry their own
        // colour, so the scene also shows that one object's settings don't leak into the next.
        cup.Mesh = PrimitiveMeshes.Cube();
        cup.SharedMaterial = new Material(lit) { Color = CupColor };
        cup.Transform.EulerAngles = new Vector3(30, 45, 0);

        var marker = new Node("Marker").AddComponent<MeshRenderer>();
        marker.Mesh = cup.Mesh;
        marker.SharedMaterial = new Material(lit) { Color = Color.Red };
        var markerAt = new Vector3(-1.7f, 1.2f, 0f);
        marker.Transform.Position = markerAt;
        marker.Transform.LocalScale = new Vector3(0.3f);

        // Both quads use the same material and differ in position and turn, so a missing one can
        // be put down to culling.
        Material green = new(lit) { Color = Color.Green };
        foreach ((string name, float x, float turn) in new[] { ("Facing", -1.5f, 0f), ("TurnedAway", 1.5f, 180f) })
        {
            var quad = new Node(name).AddComponent<MeshRenderer>();
            quad.Mesh = PrimitiveMeshes.Quad();
            quad.SharedMaterial = green;
            quad.Transform.Position = new Vector3(x, -1.2f, 0f);
            quad.Transform.LocalScale = new Vector3(0.5f);
            quad.Transform.EulerAngles = new Vector3(0, turn, 0);
        }

        var light = new Node("Sun").AddComponent<Light>();
        // The light travels right, down and away from the camera, so faces turned towards the
        // camera receive some of it, in different amounts.
        light.Transform.Rotation = Rotations.LookRotation(new Vector3(0.4f, -0.6f, 1f), new Vector3(0f, 1f, 0f));

        var camera = new Node("Main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -3);
        camera.BackgroundColor = Background;
        return (camera, light, markerAt);
    }

    /// <summary>
    /// Gives a pixel that can be passed to GetPixel, with y counted from the top. It depends on the
    /// size of the camera's target, so TargetTexture must be set before calling it. The fraction is
    /// cut off, not rounded.
    /// </summary>
    private static (int X, int Y) PixelOf(Camera camera, Vector3 world)
    {
        Vector3 s = camera.WorldToScreenPoint(world);
        return ((int)s.X, (int)s.Y);
    }

    /// <summary>A plain red quad and a white quad shaded blue by a material, in screen pixels (y down).</summary>
    private sealed class TwoQuadCanvas(Material tint) : ICanvasSubmitter
    {
        public void SubmitCameraCanvases(Camera camera, CanvasDrawContext context)
        {
            context.DrawQuads([Quad(10, 10, 30, 20, Color.Red)]);
            context.DrawQuads([Quad(100, 80, 30, 20, Color.White)], tint, "tinted");
        }

        /// <summary>
        /// Empty because the test draws its canvases through the camera and leaves nothing to lay
        /// over the screen.
        /// </summary>
        public void SubmitOverlayCanvases(CanvasDrawContext context)
        {
        }

        private static DrawQuad Quad(float x, float y, float w, float h, Color c) => new()
        {
            P0 = new(x, y), P1 = new(x + w, y), P2 = new(x + w, y + h), P3 = new(x, y + h),
            UV0 = new(0, 0), UV1 = new(1, 0), UV2 = new(1, 1), UV3 = new(0, 1),
            Color = c,
        };
    }

    [Fact]
    public void Canvases_draw_into_their_cameras_target_with_or_without_a_material()
    {
        RenderServer server = Open();
        // The shader declares no default for _MainTex and the tinted quad has no texture, so the
        // blue result also shows that the sampler then reads white.
        var tint = new Material(new Crema.Rendering.Shader("Tint", [new ShaderPass("Tint", TintSource)]));
        tint.SetColor("_Tint", Color.Blue);
        server.Canvases = new TwoQuadCanvas(tint);
        var camera = new Node("UI").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.TargetTexture = new RenderTexture(160, 120, 24, name: "UI image");

        server.Render();
        Texture2D shot = server.ReadPixels(camera.TargetTexture)!;

        Near(Background, shot.GetPixel(150, 110));
        Near(Color.Red, shot.GetPixel(20, 15));
        Near(Color.Blue, shot.GetPixel(115, 90));
        // Guards against an upside-down picture: in a flipped 120-row image, row 90 would show row
        // 29, which lies inside the red quad's rows 10 to 29.
        Near(Background, shot.GetPixel(20, 90));
    }

    /// <summary>The quad facing the camera is drawn, the one turned away is not (back faces are culled).</summary>
    private static void AssertCulling(Camera camera, Texture2D picture, bool inverted = false)
    {
        bool Green(Color c)
        {
            if (inverted)
            {
                c = new Color(1f - c.R, 1f - c.G, 1f - c.B);
            }
            // Green must lead by 0.1, whatever the lighting. The facing quad has at least the
            // ambient 0.2 in green and nothing else, while the background, about 0.04, 0.08, 0.12,
            // doesn't qualify. Inverted pictures are turned back first so the same rule applies.
            return c.G > c.R + 0.1f && c.G > c.B + 0.1f;
        }

        (int fx, int fy) = PixelOf(camera, new Vector3(-1.5f, -1.2f, 0f));
        (int bx, int by) = PixelOf(camera, new Vector3(1.5f, -1.2f, 0f));
        Color facing = picture.GetPixel(fx, fy);
        Color away = picture.GetPixel(bx, by);
        Assert.True(Green(facing), $"the facing quad is missing at {fx},{fy}: {facing}");
        Assert.False(Green(away), $"the quad turned away was drawn at {bx},{by}: {away}");
    }

    private static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    /// <summary>
    /// Compares in bytes and ignores alpha; 3 steps of 255 leave room for rounding on the graphics
    /// card.
    /// </summary>
    private static void Near(Color expected, Color actual, int tolerance = 3)
    {
        (byte er, byte eg, byte eb, _) = expected.ToBytes();
        (byte ar, byte ag, byte ab, _) = actual.ToBytes();
        Assert.True(Math.Abs(er - ar) <= tolerance && Math.Abs(eg - ag) <= tolerance && Math.Abs(eb - ab) <= tolerance,
            $"expected {er},{eg},{eb}, got {ar},{ag},{ab}");
    }

    [Fact]
    public void A_world_canvas_sign_behind_a_mesh_shows_around_it_and_is_hidden_by_it()
    {
        RenderServer server = Open();
        // With white ambient light and no Light in the scene, the shader returns the material's
        // colour unchanged, so the cup can be compared exactly.
        server.AmbientColor = Color.White;
        var cup = new Node("Cup").AddComponent<MeshRenderer>();
        cup.Mesh = PrimitiveMeshes.Cube();
        cup.SharedMaterial = new Material(Lit()) { Color = CupColor };
        var camera = new Node("Main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -3);
        camera.BackgroundColor = Background;
        // A 3x1 metre sign a metre behind the cube, its lower part behind the cube's front face.
        var sign = new Node("Sign").AddComponent<Crema.UI.Canvas>();
        sign.RenderMode = Crema.UI.RenderMode.WorldSpace;
        sign.RectTransform.SizeDelta = new Vector2(300f, 100f);
        // Canvas units are scaled to metres: 300 by 100 at 0.01 is 3 by 1. Centred at height 0.3,
        // the sign spans heights -0.2 to 0.8 and x -1.5 to 1.5.
        sign.RectTransform.LocalScale = new Vector3(0.01f);
        sign.RectTransform.Position = new Vector3(0f, 0.3f, 1.5f);
        var board = new Node("Board", sign.Transform).AddComponent<Crema.UI.Image>();
        board.RectTransform.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        board.Color = Color.Blue;
        Crema.UI.CanvasSystem canvases = Crema.UI.CanvasSystem.For(world!);
        server.Canvases = canvases;
        var target = new RenderTexture(160, 120, 24, name: "Photo");
        Assert.True(target.Create());
        camera.TargetTexture = target;

        // No frame loop runs here, so the canvases are built by hand before the server draws them.
        canvases.Build();
        server.Render();
        Texture2D shot = server.ReadPixels(target)!;

        (int sx, int sy) = PixelOf(camera, new Vector3(1.2f, 0.6f, 1.5f));
        // This point is on the sign and clear of the cube. The next one is the middle of the
        // cube's front face, where the sign lies behind and depth must hide it. The last, at
        // height -0.6, is below the sign's lower edge.
        Near(Color.Blue, shot.GetPixel(sx, sy));
        (int cx, int cy) = PixelOf(camera, new Vector3(0f, 0f, -0.5f));
        Near(CupColor, shot.GetPixel(cx, cy));
        (int bx, int by) = PixelOf(camera, new Vector3(1.2f, -0.6f, 1.5f));
        Near(Background, shot.GetPixel(bx, by));
    }

    [Fact]
    public void A_lit_mesh_seen_by_a_perspective_camera_is_drawn_into_a_render_texture_the_right_way_up()
    {
        RenderServer server = Open();
        (Camera camera, Light light, Vector3 marker) = BuildScene(server);
        var target = new RenderTexture(160, 120, 24, name: "Photo");
        Assert.True(target.Create());
        camera.TargetTexture = target;

        server.Render();
        Texture2D shot = server.ReadPixels(target)!;

        Assert.Equal((160, 120), (shot.Width, shot.Height));
        Near(Background, shot.GetPixel(2, 2));
        Near(Background, shot.GetPixel(157, 117));
        (int mx, int my) = PixelOf(camera, marker);
        // Checks the projection itself before the picture, so a wrong camera matrix isn't mistaken
        // for a drawing error.
        Assert.True(mx < 60 && my < 50, $"the marker should be up and to the left, at {mx},{my}");
        Color red = shot.GetPixel(mx, my);
        Assert.True(red.R > 0.5f && red.G < 0.1f && red.B < 0.1f, $"expected the red marker at {mx},{my}, got {red}");
        AssertCulling(camera, shot);
        // The cube's visible faces face the light differently: at least two clearly different shades of the cup colour.
        var cupShades = new List<float>();
        for (int y = 0; y < shot.Height; y += 2)
        {
            for (int x = 0; x < shot.Width; x += 2)
            {
                Color c = shot.GetPixel(x, y);
                // Picks cup pixels by ratio, which light scales but hardly changes: the cup's red
                // is twice its green and its green twice its blue. The marker has no green, the
                // green quads no red, and the background too little red to pass.
                if (c.R > 0.15f && c.R > c.G * 1.5f && c.G > c.B * 1.4f)
                {
                    cupShades.Add(Luma(c));
                }
            }
        }
        // Every second pixel in both directions is read, so 200 samples stand for about 800 of the
        // 19200 pixels.
        Assert.True(cupShades.Count > 200, $"the cube covers only {cupShades.Count} sampled pixels");
        Assert.True(cupShades.Max() - cupShades.Min() > 0.1f, $"the faces are not lit differently ({cupShades.Min()}..{cupShades.Max()})");
        Color centre = shot.GetPixel(80, 60);
        // The cup's luma is 0.6225, so ambient light alone gives 0.1245; the threshold of about
        // 0.1445 can't be reached without the light.
        Assert.True(Luma(centre) > 0.2f * Luma(CupColor) + 0.02f, $"the centre is not lit: {centre}");

        // Without the light only the ambient term is left: exactly 0.2 of the cup colour.
        light.Intensity = 0f;
        server.Render();
        // Rendering again is needed for the new intensity to show. The expected bytes are about
        // 51, 26 and 13.
        Near((CupColor * 0.2f).WithAlpha(1f), server.ReadPixels(target)!.GetPixel(80, 60));
    }

    [Fact]
    public void Post_effects_screen_targets_and_blits_keep_the_picture_the_right_way_up()
    {
        RenderServer server = Open();
        (Camera camera, _, Vector3 marker) = BuildScene(server);
        // A 16-bit float image between the passes, as bloom and tonemapping will want.
        camera.Hdr = true;
        // The effect puts a second pass between scene and screen. The scene is drawn again without
        // it further down, because a flip in one pass could be cancelled by a flip in the other.
        camera.PostEffects.Add(new PostEffect("Invert", new Material(new Crema.Rendering.Shader("Invert", [new ShaderPass("Invert", InvertSource)]))));

        server.Render();
        // A null target reads the screen, so the picture has the window's size.
        Texture2D screen = server.ReadPixels(null)!;

        Assert.Equal((320, 240), (screen.Width, screen.Height));
        Near(Color.FromBytes(245, 235, 225), screen.GetPixel(3, 3));
        (int mx, int my) = PixelOf(camera, marker);
        Color cyan = screen.GetPixel(mx, my);
        // The marker is a lit red with no green or blue, so inverted it has full green and blue
        // and less than half red.
        Assert.True(cyan.R < 0.5f && cyan.G > 0.9f && cyan.B > 0.9f, $"expected the inverted marker at {mx},{my}, got {cyan}");
        // The images borrowed between passes must be handed back by the end of the render, or
        // their number would grow with the frames.
        Assert.Equal(0, server.TemporariesInUse);
        AssertCulling(camera, screen, inverted: true);

        // Straight onto the screen, without an image of its own.
        camera.PostEffects.Clear();
        server.Render();
        Texture2D direct = server.ReadPixels(null)!;
        Near(Background, direct.GetPixel(3, 3));
        // The marker's pixel from above still holds, since neither the camera nor its target has
        // changed.
        Color red = direct.GetPixel(mx, my);
        Assert.True(red.R > 0.5f && red.G < 0.1f, $"expected the red marker at {mx},{my}, got {red}");
        AssertCulling(camera, direct);

        // A picture copied into a render texture and read back keeps its top-left pixel at the top-left.
        var quarters = new Texture2D(2, 2) { Smooth = false };
        quarters.SetPixel(0, 0, Color.Red);
        quarters.SetPixel(1, 0, Color.Green);
        quarters.SetPixel(0, 1, Color.Blue);
        quarters.SetPixel(1, 1, Color.White);
        var copy = new RenderTexture(8, 8, 0, name: "Copy") { Smooth = false };
        server.Blit(quarters, copy);
        Texture2D back = server.ReadPixels(copy)!;
        // Each source pixel covers a 4 by 4 block of the copy, so 1 and 6 fall inside the first
        // and second block on either axis.
        Near(Color.Red, back.GetPixel(1, 1));
        Near(Color.Green, back.GetPixel(6, 1));
        Near(Color.Blue, back.GetPixel(1, 6));
        Near(Color.White, back.GetPixel(6, 6));

        string path = Path.Combine(Path.GetTempPath(), $"crema-shot-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(server.SavePng(copy, path));
            Assert.True(new FileInfo(path).Length > 0);
        }
        finally
        {
            // Runs even if an assertion fails, and File.Delete accepts a file that was never
            // written.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_pass_whose_second_picture_is_uploaded_for_the_first_time_still_samples_its_source()
    {
        RenderServer server = Open();
        const string MixSource = """
            uniform sampler2D _MainTex;
            uniform sampler2D _Mask;
            #ifdef CREMA_VERTEX
            out vec2 uv;
            void main() { uv = crema_UV; gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
            #else
            in vec2 uv;
            out vec4 color;
            void main() { color = vec4(texture(_MainTex, uv).rgb * texture(_Mask, uv).rgb, 1.0); }
            #endif
            """;
        // Both textures default to white, so an input that was lost would show as white and not as
        // the cup colour.
        var material = new Material(new Crema.Rendering.Shader("Mix", [new ShaderPass("Mix", MixSource)],
            [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, ShaderValue.FromTexture(DefaultTextures.White)),
             new ShaderProperty("_Mask", ShaderPropertyType.Texture, ShaderValue.FromTexture(DefaultTextures.White))]));
        var orange = new RenderTexture(8, 8, 0, name: "Orange");
        var pale = new Texture2D(1, 1);
        pale.SetPixel(0, 0, Color.White);
        var cup = new Texture2D(1, 1);
        cup.SetPixel(0, 0, CupColor);
        // Fills the source beforehand, which leaves the mask as the one picture not yet on the
        // graphics card when the tested pass starts.
        server.Blit(cup, orange);
        material.SetTexture("_Mask", pale);
        var result = new RenderTexture(8, 8, 0, name: "Result");

        // Uploading the mask binds a texture while the pass is being set up. If that displaced the
        // source, the product would be white times white; the right answer is the cup colour times
        // white.
        server.Blit(orange, result, material);

        Near(CupColor, server.ReadPixels(result)!.GetPixel(4, 4));
    }
}
