using System.Numerics;
using Crema.EventSystems;
using Crema.Rendering;
using Crema.Tests.Rendering;
using Crema.UI;

namespace Crema.Tests.UI;

/// <summary>World-space canvases: drawn by the cameras that see their layer among those
/// cameras' transparent renderers, sorted by distance with them, depth-tested, and hit by pointer rays through the event camera.</summary>
public sealed class WorldCanvasTests
{
    private const int SignLayer = 5;

    // A 200x100 unit sign, 2x1 world units, facing a perspective camera 10 units in front of it;
    // its button covers the top-left quarter.
    private static (Canvas Sign, Button Order, Camera Main) SignScene(UiScene ui)
    {
        var camNode = new Node("Main") { Tag = "MainCamera" };
        camNode.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera main = camNode.AddComponent<Camera>();
        var signNode = new Node("Sign") { Layer = SignLayer };
        Canvas sign = signNode.AddComponent<Canvas>();
        sign.RenderMode = RenderMode.WorldSpace;
        RectTransform rt = sign.RectTransform;
        rt.SizeDelta = new Vector2(200f, 100f);
        rt.LocalScale = new Vector3(0.01f);
        rt.Position = new Vector3(0f, 0f, 0f);
        ui.AddImage("Board", 0, 0, 200, 100, sign.Transform);
        Button order = ui.AddButton("Order", 0, 0, 100, 50, sign.Transform);
        return (sign, order, main);
    }

    [Fact]
    public void A_world_canvas_draws_among_the_transparent_renderers_of_every_camera_that_sees_its_layer_by_distance()
    {
        using var ui = new UiScene(400, 300);
        (Canvas sign, _, _) = SignScene(ui);
        var cube = new Node("Glass");
        cube.Transform.Position = new Vector3(0f, 0f, 5f);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Cube();
        renderer.SharedMaterial = new Material(RenderFixture.Unlit("Blended", RenderQueue.Transparent, BlendMode.Alpha)) { Name = "Glass" };
        var otherNode = new Node("Other");
        otherNode.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera other = otherNode.AddComponent<Camera>();
        other.Depth = 1f;
        other.CullingMask = ~(1 << SignLayer);

        ui.Step();

        NullRenderDevice device = ui.Host.Backend.RenderDevice;
        Assert.Equal(["Main/Opaque", "Main/Transparent", "Other/Opaque", "Other/Transparent"], device.PassNames.ToArray());
        // The glass cube is 5 units behind the sign: drawn first, the sign over it.
        Assert.Equal(["Glass", "Canvas Sign"], device.Pass("Main/Transparent").Draws.Select(d => d.Label));
        RecordedDraw draw = device.Pass("Main/Transparent").Draws[1];
        Assert.Equal(DrawKind.Mesh, draw.Kind);
        Assert.Equal("World canvas", draw.Material);
        Assert.Equal(["Glass"], device.Pass("Other/Transparent").Draws.Select(d => d.Label));
        Assert.DoesNotContain(device.Passes, p => p.Name == "Overlay canvases");

        // Moved behind the glass, the sign draws first; the other camera sees it once its mask lets the layer in.
        other.CullingMask = -1;
        sign.Transform.Position = new Vector3(0f, 0f, 8f);
        ui.Step();
        Assert.Equal(["Canvas Sign", "Glass"], device.Pass("Main/Transparent").Draws.Select(d => d.Label));
        Assert.Equal(["Canvas Sign", "Glass"], device.Pass("Other/Transparent").Draws.Select(d => d.Label));
    }

    [Fact]
    public void A_click_on_the_screen_reaches_the_button_through_the_camera_ray_and_the_canvas_plane()
    {
        using var ui = new UiScene(400, 300);
        (_, Button order, Camera main) = SignScene(ui);
        int clicks = 0;
        order.OnClick.AddListener(() => clicks++);
        ui.Step();

        Vector3 onButton = main.WorldToScreenPoint(new Vector3(-0.5f, 0.25f, 0f));
        Vector3 offButton = main.WorldToScreenPoint(new Vector3(0.5f, -0.25f, 0f));
        var hits = new List<RaycastResult>();
        CanvasSystem.For(ui.Host.World).Raycast(new Vector2(onButton.X, onButton.Y), hits);
        Assert.Equal(["Order", "Board"], hits.Select(h => h.Graphic.Node.Name));
        CanvasSystem.For(ui.Host.World).Raycast(new Vector2(offButton.X, offButton.Y), hits);
        Assert.Equal(["Board"], hits.Select(h => h.Graphic.Node.Name));

        ui.Input.Click(new Vector2(onButton.X, onButton.Y));
        ui.Step(2);
        Assert.Equal(1, clicks);
        ui.Input.Click(new Vector2(offButton.X, offButton.Y));
        ui.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_still_world_canvas_keeps_its_mesh_and_a_changed_one_rebuilds_it()
    {
        using var ui = new UiScene(400, 300);
        (Canvas sign, _, _) = SignScene(ui);
        ui.Step();
        CanvasSystem system = CanvasSystem.For(ui.Host.World);
        Mesh mesh = system.WorldMeshOf(sign)!;
        int version = mesh.Version;
        // Board and button, four corners each, in the canvas's own units (y up, pivot centred).
        Assert.Equal(8, mesh.Vertices.Length);
        Assert.Equal(new Vector3(-100f, 50f, 0f), mesh.Vertices[0]);

        ui.Step(3);
        Assert.Equal(version, mesh.Version);

        sign.Transform.Find("Board")!.Node.GetComponent<Image>()!.Color = new Color(1f, 0f, 0f);
        ui.Step();
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal(new Color(1f, 0f, 0f), mesh.Colors[0]);

        // A switched-off sign gives its mesh back to the device.
        NullRenderDevice device = ui.Host.Backend.RenderDevice;
        int live = device.LiveMeshes;
        sign.Enabled = false;
        Assert.True(mesh.IsDestroyed);
        Assert.Equal(live - 1, device.LiveMeshes);
    }
}
