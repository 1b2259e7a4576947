/*
 * Runs whole frames through the host and reads back what the recording render device received:
 * which pass each canvas drew in, in what order, and how its quads were grouped into draws. Images
 * are added through UiScene, one Step submits them, and CanvasDraws reduces the recorded passes to
 * comparable tuples. The ray cast test queries CanvasSystem after the same kind of step, so hits
 * and drawn quads can be compared.
 */
using Crema.EventSystems;
using Crema.Rendering;
using Crema.UI;

namespace Crema.Tests.UI;

/// <summary>Canvases reach the render server through the game host: camera canvases inside
/// their camera's passes (on the screen or in a render texture), overlays after every camera,
/// and ray casts walk the same flattened lists.</summary>
public sealed class CanvasSubmissionTests
{
    /// <summary>
    /// Keeps pass order and draw order, so comparing the array also checks sequence. Draws of other
    /// kinds are dropped.
    /// </summary>
    private static (string Pass, string Label, int Quads)[] CanvasDraws(NullRenderDevice device) =>
        device.Passes.SelectMany(p => p.Draws.Where(d => d.Kind == DrawKind.Quads).Select(d => (p.Name, d.Label, d.Count))).ToArray();

    [Fact]
    public void Camera_canvases_draw_in_their_cameras_passes_and_overlays_after_every_camera()
    {
        using var ui = new UiScene(400, 300);
        ui.AddImage("Over", 0, 0, 10, 10);
        Camera main = new Node("Main").AddComponent<Camera>();
        Camera photo = new Node("Photo").AddComponent<Camera>();
        var picture = new RenderTexture(64, 32, 24) { Name = "Picture" };
        // The camera with a texture target is created second yet expected first, so creation order
        // does not decide the pass order here.
        photo.TargetTexture = picture;
        Canvas inMain = CameraCanvas("Hud", main);
        Canvas inPhoto = CameraCanvas("Label", photo);
        // These two plain images share one canvas and end up in a single draw of 2 quads.
        ui.AddImage("a", 0, 0, 5, 5, inMain.Transform);
        ui.AddImage("b", 5, 0, 5, 5, inMain.Transform);
        ui.AddImage("c", 0, 0, 5, 5, inPhoto.Transform);

        ui.Step();

        NullRenderDevice device = ui.Host.Backend.RenderDevice;
        Assert.Equal(
            [("Photo/Canvases", "Canvas Label", 1), ("Main/Canvases", "Canvas Hud", 2), ("Overlay canvases", "Canvas Canvas", 1)],
            CanvasDraws(device));
        Assert.Same(picture, device.Pass("Photo/Canvases").Target);
        Assert.Null(device.Pass("Main/Canvases").Target);

        // A canvas whose camera is switched off falls back to the overlay.
        main.Enabled = false;
        ui.Step();
        Assert.Contains(("Overlay canvases", "Canvas Hud", 2), CanvasDraws(device));
    }

    [Fact]
    public void Ray_casts_hit_what_the_flattened_list_draws_top_first()
    {
        using var ui = new UiScene(400, 300);
        Image back = ui.AddImage("Back", 0, 0, 100, 100);
        Image front = ui.AddImage("Front", 0, 0, 50, 50);
        Node hiddenMask = ui.NewNode("Mask");
        UiScene.Place(hiddenMask, 200, 0, 50, 50);
        hiddenMask.AddComponent<Image>();
        hiddenMask.AddComponent<Mask>().ShowMaskGraphic = false;
        ui.Step();

        var hits = new List<RaycastResult>();
        CanvasSystem.For(ui.Host.World).Raycast(new(10, 10), hits);
        // Back and Front overlap at (10, 10). Front was added later and so lies on top, and Index
        // numbers the hits from 0 in that order.
        Assert.Equal([front, back], hits.Select(h => h.Graphic));
        Assert.Equal([0, 1], hits.Select(h => h.Index));

        // The hidden mask graphic is not drawn but still catches rays.
        CanvasSystem.For(ui.Host.World).Raycast(new(220, 10), hits);
        // The list still held two hits from the first cast; a single one now shows that Raycast
        // replaces the contents instead of appending.
        Assert.Single(hits);
        Assert.Equal(2, ui.DrawList.Count);
    }

    /// <summary>
    /// Each row gives a layout and the quad count of each expected draw. In "aappbb" the plain
    /// quads join the A run, making 4, and B starts a new run of 2. In "a[a]a" the texture never
    /// changes, but the clip does, so there are three runs.
    /// </summary>
    public static TheoryData<string, int[]> Runs => new()
    {
        // Letters: a/b an image on texture A/B, p a plain image, [ ] a clipping mask around what it holds.
        { "apap", [4] },
        { "paap", [4] },
        { "aba", [1, 1, 1] },
        { "aappbb", [4, 2] },
        { "a[a]a", [1, 1, 1] },
        { "[aa]", [2] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_canvas_draws_in_runs_that_share_a_texture_and_clip_with_plain_quads_joining_any(string layout, int[] runs)
    {
        using var ui = new UiScene(400, 300);
        Sprite a = Sprite.Whole(new Texture2D(4, 4) { Name = "A" });
        Sprite b = Sprite.Whole(new Texture2D(4, 4) { Name = "B" });
        Transform parent = ui.Canvas.Transform;
        int x = 0;
        foreach (char c in layout)
        {
            switch (c)
            {
                // An opening bracket makes the mask the parent of what follows and a closing one
                // climbs back, so brackets in a layout must balance.
                case '[':
                    Node mask = ui.NewNode("Mask", parent);
                    UiScene.Place(mask, 0, 0, 200, 100);
                    mask.AddComponent<RectMask2D>();
                    parent = mask.Transform;
                    break;
                case ']':
                    parent = parent.Parent!;
                    break;
                default:
                    // Images are 8 wide at steps of 10, so they never overlap, and six of them
                    // still fit inside the 200 wide mask.
                    Image image = ui.AddImage("i" + x, x * 10, 0, 8, 8, parent);
                    image.Sprite = c switch { 'a' => a, 'b' => b, _ => null };
                    x++;
                    break;
            }
        }

        ui.Step();

        Assert.Equal(runs, CanvasDraws(ui.Host.Backend.RenderDevice).Select(d => d.Quads));
    }

    [Fact]
    public void A_graphic_with_a_material_draws_in_a_run_of_its_own_with_its_properties()
    {
        using var ui = new UiScene(400, 300);
        var guide = new Material(Crema.Tests.Rendering.RenderFixture.Unlit("GuideMask")) { Name = "Guide" };
        guide.SetVector("_Hole", new System.Numerics.Vector4(10, 10, 50, 20));
        ui.AddImage("before", 0, 0, 10, 10);
        ui.AddImage("maskA", 0, 0, 400, 150).Material = guide;
        ui.AddImage("maskB", 0, 150, 400, 150).Material = guide;
        ui.AddImage("after", 0, 0, 10, 10);

        ui.Step();

        RecordedPass overlay = ui.Host.Backend.RenderDevice.Pass("Overlay canvases");
        // The two images with the same material merge into one draw of 2. The plain images before
        // and after cannot join it or each other across it, which leaves three draws.
        Assert.Equal([(1, null), (2, "Guide"), (1, null)], overlay.Draws.Select(d => (d.Count, d.Material)));
    }

    /// <summary>
    /// Makes a root canvas bound to a camera. The camera must be enabled for the canvas to draw in
    /// its pass; otherwise it lands among the overlays.
    /// </summary>
    private static Canvas CameraCanvas(string name, Camera camera)
    {
        var canvas = new Node(name).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        return canvas;
    }
}
