/*
 * Draws small scenes through the OpenGL device into a 320 by 240 render texture, reads the pixels
 * back and judges them by colour, mostly by comparing two renders that differ in one setting.
 * InitializeAsync starts a virtual X server and points DISPLAY at it; a test then calls Open,
 * which creates the window, the world and the device in that order and returns the render server.
 * Two tests fill the world with BuildScene, while the sky test builds only a camera and a skybox
 * material. DisposeAsync takes down whatever the fields hold, so it also copes with a test that
 * failed halfway through its setup.
 */
using System.Numerics;
using Crema.Raylib;
using Crema.Rendering;
using Raylib_cs;
using Material = Crema.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib.Tests;

/// <summary>The main light's shadow map, the volume passes and the sky drawn through OpenGL in a real
/// window on a private virtual display, with the pictures read back.</summary>
public sealed class ShadowWindowTests : IAsyncLifetime
{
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
        // The world and the device go while the window is still open, because OpenGL objects can
        // only be released while their context exists. The X server goes last, after its client
        // has left.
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

    private RenderServer Open()
    {
        // Up to three tries, 300 ms apart. On the third failure the filter no longer matches, so
        // NoDisplayException reaches the test.
        for (int attempt = 1; !RL.IsWindowReady(); attempt++)
        {
            try
            {
                RaylibBackend.OpenCheckedWindow(new WindowOptions(320, 240, "shadow test", Resizable: false));
            }
            catch (NoDisplayException) when (attempt < 3)
            {
                Thread.Sleep(300);
            }
        }
        world = new World();
        var screen = new Crema.Rendering.Display();
        // The size is read from the open window instead of repeating the requested 320 by 240.
        screen.Resize(RL.GetRenderWidth(), RL.GetRenderHeight());
        world.SetService(screen);
        device = new RaylibRenderDevice();
        return RenderServer.Install(world, device);
    }

    /// <summary>A white box on a white floor under a slanted sun, seen from above and in front.</summary>
    private static (Camera Camera, Light Sun) BuildScene(RenderServer server)
    {
        Crema.Rendering.Shader lit = LitShader.Create();
        server.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        var box = new Node("Box").AddComponent<MeshRenderer>();
        box.Mesh = PrimitiveMeshes.Cube();
        box.SharedMaterial = new Material(lit);
        var floor = new Node("Floor").AddComponent<MeshRenderer>();
        floor.Mesh = box.Mesh;
        floor.SharedMaterial = box.SharedMaterial;
        // With a unit cube centred on its node, the floor spans y from -0.7 to -0.5, so its top
        // meets the underside of the box.
        floor.Transform.Position = new Vector3(0, -0.6f, 0);
        floor.Transform.LocalScale = new Vector3(8, 0.2f, 8);
        var sun = new Node("Sun").AddComponent<Light>();
        // The slant throws the shadow beside the box, where the camera can see it; a sun straight
        // overhead would hide it underneath.
        sun.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(0.6f, -1f, 0.4f)), new Vector3(0f, 1f, 0f));
        sun.Shadows = LightShadows.Soft;
        var camera = new Node("Main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 4, -5);
        // From (0, 4, -5) this direction leads to (0, -0.5, 0), the foot of the box.
        camera.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(0, -4.5f, 5)), new Vector3(0f, 1f, 0f));
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = new RenderTexture(320, 240, 24, name: "Shot");
        return (camera, sun);
    }

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    [Fact]
    public void The_box_casts_a_shadow_of_the_global_shadow_colour_on_the_floor()
    {
        RenderServer server = Open();
        (Camera camera, Light sun) = BuildScene(server);
        // A strong red makes the shadow colour distinguishable from plain darkening of the white
        // floor.
        server.Globals.SetColor("_gShadowColor", new Color(0.6f, 0f, 0f));

        server.Render();
        Texture2D shadowed = server.ReadPixels(camera.TargetTexture)!;
        // Only the shadow setting changes between the two pictures, so a difference in brightness
        // comes from the shadow.
        sun.Shadows = LightShadows.None;
        server.Render();
        Texture2D plain = server.ReadPixels(camera.TargetTexture)!;

        int darker = 0;
        int reddish = 0;
        for (int y = 0; y < 240; y++)
        {
            for (int x = 0; x < 320; x++)
            {
                Color a = shadowed.GetPixel(x, y);
                Color b = plain.GetPixel(x, y);
                if (Brightness(b) - Brightness(a) > 0.1f)
                {
                    darker++;
                    reddish += a.R > a.G + 0.1f ? 1 : 0;
                }
            }
        }
        // The bounds are 300 and 25,600 of 76,800 pixels: a shadow has to be there, but it may not
        // darken the whole picture.
        Assert.InRange(darker, 300, 320 * 240 / 3);
        Assert.True(reddish > darker * 0.8, $"{reddish} of {darker} shadowed pixels take the shadow colour");
        // A corner pixel outside the shadow has to match exactly.
        Assert.Equal(plain.GetPixel(2, 2), shadowed.GetPixel(2, 2));
    }

    [Fact]
    public void Ambient_occlusion_and_the_volume_passes_change_the_picture_and_compile()
    {
        RenderServer server = Open();
        (Camera camera, _) = BuildScene(server);
        // This picture, taken before the pipeline and the volume exist, is the reference for the
        // later one.
        server.Render();
        Texture2D before = server.ReadPixels(camera.TargetTexture)!;

        var pipeline = new RenderPipelineAsset();
        pipeline.Renderer.Features.Add(new ScreenSpaceAmbientOcclusion { Intensity = 1f });
        server.DefaultRenderPipeline = pipeline;
        var profile = new VolumeProfile();
        profile.Components.AddRange([new Bloom { Threshold = 0.5f }, new DepthOfField(), new ColorAdjustments { PostExposure = 1f, Saturation = -100f },
            new Tonemapping { Mode = TonemappingMode.Aces }]);
        new Node("Volume").AddComponent<Volume>().SharedProfile = profile;
        server.Render();
        Texture2D after = server.ReadPixels(camera.TargetTexture)!;

        Color centre = after.GetPixel(160, 150);
        // Only a change is required here, not a particular colour, since several effects act on
        // this pixel together.
        Assert.NotEqual(before.GetPixel(160, 150), centre);
        // Saturation -100 leaves only grey.
        Assert.InRange(MathF.Abs(centre.R - centre.B), 0f, 0.02f);
        // The passes have to hand back the temporary targets they took; a count above zero after
        // the render is a leak.
        Assert.Equal(0, server.TemporariesInUse);
    }

    [Fact]
    public void The_sky_shows_sky_above_ground_below_and_its_sun_turns_with_the_rotation()
    {
        RenderServer server = Open();
        var sky = new Material(SkyboxShader.Create());
        // With this direction the unrotated camera has the sun in the middle of its picture, which
        // the check at (160, 120) relies on.
        sky.SetVector("_SunDirection", new Vector4(0f, 0f, -1f, 0f));
        server.Skybox = sky;
        var camera = new Node("Main").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.TargetTexture = new RenderTexture(320, 240, 24, name: "Sky");

        server.Render();
        Texture2D facingSun = server.ReadPixels(camera.TargetTexture)!;
        // The same material is changed between renders, so the second picture also shows that new
        // values are picked up.
        sky.SetFloat("_Rotation", 90f);
        server.Render();
        Texture2D turned = server.ReadPixels(camera.TargetTexture)!;

        // Row 0 is the top of the picture, so y = 5 looks at the sky and y = 235 at the ground.
        Color top = facingSun.GetPixel(160, 5);
        Color bottom = facingSun.GetPixel(160, 235);
        Assert.True(top.B > top.R, $"sky {top}");
        Assert.True(bottom.R > bottom.B && bottom.R < 0.5f, $"ground {bottom}");
        Assert.Equal(1f, facingSun.GetPixel(160, 120).R);
        Assert.True(turned.GetPixel(160, 120).B < 0.95f, $"after turning {turned.GetPixel(160, 120)}");
    }
}
