/*
 * Loads the RenderCheck scene into a headless host and compares the pass names recorded by the
 * null device with the expected order. The test runs in two halves on one host: first the plain
 * scene, then the same scene after the P key has been pressed.
 */
using Crema;
using Crema.Hosting;
using Crema.Input;
using Crema.Rendering;
using Crema.Resources;
using Vo;

namespace VoCafe.Tests.rendering;

/// <summary>The render-check scene headless: the frame's passes in order, with the key switching
/// the main camera's post effect.</summary>
public sealed class RenderCheckSceneTests
{
    [Fact]
    public void The_scene_draws_the_photo_first_then_the_main_stack_with_its_canvases_then_the_overlays()
    {
        string content = GameBoot.FindContentFolder() ?? throw new InvalidOperationException("content/ not found above the test binaries");
        using var host = new HeadlessHost(1280, 720);
        // The resource store has to be registered before StartScene, so that the scene can load
        // its assets from it.
        host.World.SetService(new ResourceStore(host.World, Path.Combine(content, "Resources")));
        GameBoot.StartScene(host.World, Path.Combine(content, "Scenes", "RenderCheck.scene.json"));
        host.RunFrames(2);
        NullRenderDevice device = host.Backend.RenderDevice;

        // Two frames have run but five names are expected, so PassNames covers one frame and does
        // not add up.
        Assert.Equal(
            ["Photo Camera/Opaque", "Main Camera/Opaque", "Main Camera/Canvases", "Overlay Camera/Opaque", "Overlay canvases"],
            device.PassNames);
        Assert.Equal("RenderCheck photo", device.Pass("Photo Camera/Opaque").TargetName);
        // The table and the cup's three parts; the overlay camera sees only the red cup.
        Assert.Equal(["Cup", "Cup", "Cup", "Table"], device.Pass("Main Camera/Opaque").Draws.Select(d => d.Label).Order());
        Assert.All(device.Pass("Overlay Camera/Opaque").Draws, d => Assert.Equal("Badge", d.Label));

        host.Input.Press(Key.P);
        host.RunFrames(2);

        // The effect adds two passes: the colour adjustment follows the main camera's canvases,
        // and Final comes after the overlay camera but before the overlay canvases.
        Assert.Equal(
            ["Photo Camera/Opaque", "Main Camera/Opaque", "Main Camera/Canvases", "Main Camera/Post Colour adjustment", "Overlay Camera/Opaque",
             "Main Camera/Final", "Overlay canvases"],
            device.PassNames);
        Assert.Equal("ColorAdjust", device.Pass("Main Camera/Post Colour adjustment").Draws.Single().Material);
    }
}
