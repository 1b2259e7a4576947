/*
 * Exercises the render server against a recording device, so the tests assert on pass names,
 * viewports, draws and live object counts. The shared RenderFixture supplies the device, display,
 * server and a cube mesh; tests set up cameras or textures, call Render, Blit or Capture, then
 * inspect what the device recorded. Device memory is followed through LiveTargets, LiveMeshes and
 * LiveShaders, which must fall again when the owning object is released or destroyed. xUnit builds
 * a new instance per test, so neither the fixture nor the picture folder carries over.
 */
using System.Numerics;
using Crema.Rendering;
using StbImageSharp;

namespace Crema.Tests.Rendering;

/// <summary>Render textures' life, immediate blits, the temporary pool, read-back, PNG files,
/// and the device copies of meshes and shaders.</summary>
public sealed class TargetAndReadBackTests : IDisposable
{
    private readonly RenderFixture f = new();
    /// <summary>
    /// Only a path at this point: the folder appears when a test writes into it, and the fresh GUID
    /// keeps parallel runs apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "crema-rt-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        f.Dispose();
        // Most tests never create the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_render_texture_exists_on_the_device_between_create_and_release_or_destroy()
    {
        var rt = new RenderTexture(64, 32, 0, RenderTextureFormat.RgbaHalf, "Canvas");
        Assert.False(rt.IsCreated);
        Assert.Equal(0, f.Device.LiveTargets);

        Assert.True(rt.Create());
        // A repeated Create succeeds without allocating again, so the live count stays at 1.
        Assert.True(rt.Create());
        Assert.Equal(1, f.Device.LiveTargets);
        rt.Release();
        Assert.False(rt.IsCreated);
        Assert.Equal(0, f.Device.LiveTargets);
        // Release is reversible, so Create works again here; after DestroyImmediate it throws
        // instead.
        rt.Create();
        CremaObject.DestroyImmediate(rt);
        Assert.Equal(0, f.Device.LiveTargets);
        Assert.Throws<InvalidOperationException>(() => rt.Create());
    }

    /// <summary>
    /// Each row breaks one argument: zero width, zero height, then a depth of 8. ThrowsAny also
    /// accepts subclasses such as ArgumentOutOfRangeException.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 24)]
    [InlineData(10, 0, 24)]
    [InlineData(10, 10, 8)]
    public void A_render_texture_with_an_impossible_description_is_refused(int w, int h, int depth) =>
        Assert.ThrowsAny<ArgumentException>(() => new RenderTexture(w, h, depth));

    [Fact]
    public void Blits_outside_the_frame_draw_at_once_in_call_order_into_their_targets()
    {
        var coffee = new RenderTexture(256, 256, 0, name: "Coffee tex");
        var tmp = new RenderTexture(256, 256, 0, name: "Coffee tmp tex");
        Shader painter = new("CoffeePainter", [new ShaderPass("Paint", "void main() {}"), new ShaderPass("Spread", "void main() {}")]);
        var mat = new Material(painter) { Name = "Painter" };

        f.Server.Blit(DefaultTextures.White, coffee);
        // The last argument indexes the shader's pass list, so 1 picks "Spread"; the pass name
        // shows that index while the draw's variant shows the pass name.
        f.Server.Blit(coffee, tmp, mat, 1);

        Assert.Equal(["Blit", "Blit Painter/1"], f.PassNames());
        RecordedPass second = f.Device.Passes[1];
        Assert.Equal("Coffee tmp tex", second.TargetName);
        Assert.Equal(new RectInt(0, 0, 256, 256), second.Viewport);
        Assert.Equal(("Coffee tex", "CoffeePainter/Spread"), (second.Draws[0].Source, second.Draws[0].Variant));
        // Neither texture had Create called on it, so the blits must have created them on the
        // device.
        Assert.True(coffee.IsCreated && tmp.IsCreated);
    }

    [Fact]
    public void Temporary_targets_are_pooled_by_description()
    {
        RenderTexture a = f.Server.GetTemporary(128, 128);
        RenderTexture b = f.Server.GetTemporary(128, 128);
        Assert.NotSame(a, b);
        f.Server.ReleaseTemporary(a);
        // Only the first texture has been returned, so an equal request gets it back; the next
        // request differs in depth and needs a new texture.
        Assert.Same(a, f.Server.GetTemporary(128, 128));
        Assert.NotSame(a, f.Server.GetTemporary(128, 128, 24));
        f.Server.ReleaseTemporary(new RenderTexture(4, 4));
        // Still out are the reused texture, the second one and the one with depth 24, which makes
        // 3. Releasing a texture that did not come from the pool must not lower the count.
        Assert.Equal(3, f.Server.TemporariesInUse);
    }

    [Fact]
    public void Pooled_targets_nobody_asks_for_leave_the_card_after_a_while()
    {
        // At half scale the camera draws through a temporary target, which is back in the pool
        // once the frame ends.
        f.Server.RenderScale = 0.5f;
        f.AddCamera("Main");
        f.Server.Render();
        Assert.Equal(1, f.Server.TemporariesPooled);
        int live = f.Device.LiveTargets;

        f.Server.RenderScale = 1f;
        // At full scale no frame asks for the pooled target, and 61 idle frames must be enough to
        // evict it.
        for (int i = 0; i < 61; i++)
        {
            f.Server.Render();
        }

        Assert.Equal(0, f.Server.TemporariesPooled);
        Assert.Equal(live - 1, f.Device.LiveTargets);
    }

    [Fact]
    public void A_camera_whose_target_was_destroyed_is_skipped_with_one_warning()
    {
        var log = new List<string>();
        void OnLine(Crema.Diagnostics.LogSeverity s, string line) => log.Add(line);
        // The log event is static, so the handler must come off in the finally block or it would
        // go on collecting lines from other tests.
        Crema.Diagnostics.EngineLog.LineWritten += OnLine;
        try
        {
            Camera probe = f.AddCamera("Probe");
            probe.TargetTexture = new RenderTexture(16, 16, name: "Gone");
            f.AddCamera("Main");
            f.Server.Render();
            CremaObject.DestroyImmediate(probe.TargetTexture);
            // Two frames run after the target is destroyed, yet one warning is expected, so the
            // skip must not be reported per frame.
            f.Server.Render();
            f.Server.Render();
        }
        finally
        {
            Crema.Diagnostics.EngineLog.LineWritten -= OnLine;
        }

        Assert.Equal(["Main/Opaque"], f.PassNames());
        Assert.Single(log, l => l.Contains("Camera 'Probe' draws into a destroyed render texture", StringComparison.Ordinal));
    }

    [Fact]
    public void Reading_back_gives_the_target_as_drawn_and_a_png_file_of_it()
    {
        f.Display.Resize(40, 30);
        f.AddCamera("Main").BackgroundColor = Color.FromBytes(10, 200, 30);
        Camera probe = f.AddCamera("Probe");
        probe.BackgroundColor = Color.FromBytes(250, 0, 0, 128);
        probe.TargetTexture = new RenderTexture(8, 4, name: "Probe");

        f.Server.Render();

        Texture2D probePixels = f.Server.ReadPixels(probe.TargetTexture)!;
        Assert.Equal((8, 4), (probePixels.Width, probePixels.Height));
        // (7, 3) is the last pixel of the 8 by 4 target; the alpha of 128 must survive the
        // read-back.
        Assert.Equal(Color.FromBytes(250, 0, 0, 128), probePixels.GetPixel(7, 3));
        string path = Path.Combine(dir, "shots", "screen.png");
        // A null source means the screen, hence the 40 by 30 picture. The missing "shots" folder
        // has to be created by the save.
        Assert.True(f.Server.SavePng(null, path));
        ImageResult png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((40, 30), (png.Width, png.Height));
        // Four bytes per pixel, so the last four are the final pixel as RGBA.
        Assert.Equal(new byte[] { 10, 200, 30, 255 }, png.Data[^4..]);
        // This texture was never created on the device, so there is nothing to read and the result
        // is null.
        Assert.Null(f.Server.ReadPixels(new RenderTexture(2, 2)));
    }

    [Fact]
    public void A_capture_renders_a_camera_into_a_picture_of_its_own_and_leaves_its_target_alone()
    {
        Camera main = f.AddCamera("Main");
        main.BackgroundColor = Color.FromBytes(1, 2, 3);
        f.AddCube("Cup", new Vector3(0, 0, 5));

        Texture2D photo = f.Server.Capture(main, 64, 32)!;

        Assert.Equal((64, 32), (photo.Width, photo.Height));
        Assert.Equal(Color.FromBytes(1, 2, 3), photo.GetPixel(63, 31));
        RecordedPass pass = f.Device.Pass("Main/Opaque");
        Assert.Equal(new RectInt(0, 0, 64, 32), pass.Viewport);
        Assert.Equal(["Cup"], pass.Draws.Select(d => d.Label));
        Assert.Null(main.TargetTexture);
        // Whatever target the capture borrowed must be returned before it hands back the picture.
        Assert.Equal(0, f.Server.TemporariesInUse);
    }

    [Fact]
    public void Saving_a_png_where_it_cannot_be_written_fails_with_a_message()
    {
        Directory.CreateDirectory(dir);
        // An ordinary file stands where the path needs a folder, so the write fails without
        // relying on permissions.
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        Assert.False(f.Server.SavePng(null, Path.Combine(blocker, "shot.png")));
    }

    [Fact]
    public void Meshes_and_shaders_are_uploaded_once_refreshed_after_a_change_and_freed_with_their_object()
    {
        f.AddCamera("Main");
        MeshRenderer r = f.AddCube("Cube", new Vector3(0, 0, 5));
        f.Server.Render();
        f.Server.Render();
        Assert.Equal(1, f.Device.LiveMeshes);
        object handle = f.Cube.DeviceHandle!;
        // Assigning a new array makes the next render refresh the device copy; the handle and
        // count must stay the same, so the mesh is updated in place.
        f.Cube.Vertices = f.Cube.Vertices.Select(v => v * 2f).ToArray();
        f.Server.Render();
        Assert.Same(handle, f.Cube.DeviceHandle);
        Assert.Equal(1, f.Device.LiveMeshes);

        CremaObject.DestroyImmediate(f.Cube);
        Assert.Equal(0, f.Device.LiveMeshes);
        // The renderer still exists without its mesh: the pass runs but has no draws.
        f.Server.Render();
        Assert.Empty(f.Device.Pass("Main/Opaque").Draws);

        Assert.Equal(1, f.Device.LiveShaders);
        CremaObject.DestroyImmediate(r.SharedMaterial!.Shader);
        Assert.Equal(0, f.Device.LiveShaders);
    }

    [Fact]
    public void Mesh_data_is_checked_when_it_is_set()
    {
        var mesh = new Mesh("Tri") { Vertices = [Vector3.Zero, Vector3.UnitX, new Vector3(0f, 1f, 0f)] };
        // Three vertices allow indices 0 to 2, so 3 is out of range.
        Assert.Throws<ArgumentException>(() => mesh.SetIndices([0, 1, 3]));
        // Two indices do not make a whole triangle; on the next line, a range starting at 3 runs
        // past the three indices given.
        Assert.Throws<ArgumentException>(() => mesh.SetSubMeshes([0, 1, 2], [new SubMesh(0, 2)]));
        Assert.Throws<ArgumentException>(() => mesh.SetSubMeshes([0, 1, 2], [new SubMesh(3, 3)]));
        Assert.Throws<ArgumentException>(() => mesh.UV = [Vector2.Zero]);
        mesh.SetIndices([0, 1, 2]);
        mesh.RecalculateNormals();
        // The edges +X and +Y cross to +Z, but -Z is expected, so the winding is read the opposite
        // way. The bounds hold centre and full size: corners 0 and 1 give 0.5 and 1.
        Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[0]);
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0), new Vector3(1f, 1f, 0)), mesh.Bounds);
    }
}
