/*
 * Exercises LuaCallCSUtils.TakeScenePhoto, which renders one camera into a texture, from C# and
 * from a Lua script. The tests run in a 640 by 360 RenderingWorld, and OverlayCamera gives them a
 * camera with a red background, so an empty scene photographs as plain red. They check the size of
 * the photo, the state the camera is left in, the reuse of one texture and the refusal of bad
 * arguments.
 */
using Crema;
using Crema.Rendering;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Rendering;

public sealed class TakeScenePhotoTests : IDisposable
{
    private readonly RenderingWorld w = new(640, 360);

    public void Dispose() => w.Dispose();

    private Camera OverlayCamera(bool active)
    {
        Camera c = new Node("PhotoCam").AddComponent<Camera>();
        c.RenderType = CameraRenderType.Overlay;
        c.BackgroundColor = Color.Red;
        c.Node.SetActive(active);
        return c;
    }

    [Theory]
    [InlineData(200, 100)]
    [InlineData(1, 1)]
    [InlineData(1024, 512)]
    public void A_photo_of_the_asked_size_comes_from_the_camera_alone_and_the_camera_is_put_back(int width, int height)
    {
        Camera c = OverlayCamera(active: false);

        Texture2D photo = LuaCallCSUtils.TakeScenePhoto(c, width, height)!;

        Assert.Equal((width, height), (photo.Width, photo.Height));
        Assert.Equal(Color.Red, photo.GetPixel(0, 0));
        Assert.Equal(Color.Red, photo.GetPixel(width - 1, height - 1));
        // The camera went in as an inactive overlay without a target, so whatever the photo
        // changed among these three must be undone afterwards.
        Assert.Equal((CameraRenderType.Overlay, false, null), (c.RenderType, c.Node.ActiveSelf, c.TargetTexture));
        Assert.Contains("PhotoCam/Opaque", w.Device.PassNames);
    }

    [Fact]
    public void Photos_share_one_texture_at_the_first_screen_size_and_the_next_photo_replaces_the_last()
    {
        Camera c = OverlayCamera(active: true);
        Texture2D first = LuaCallCSUtils.TakeScenePhoto(c)!;
        Assert.Equal((640, 360), (first.Width, first.Height));

        w.Host.Display.Resize(800, 600);
        c.BackgroundColor = Color.Blue;
        Texture2D second = LuaCallCSUtils.TakeScenePhoto(c)!;

        Assert.Same(first, second);
        // The screen is 800 by 600 by now, yet a call without a size keeps the 640 by 360 of the
        // first photo. A caller still holding the first texture therefore sees the blue picture.
        Assert.Equal((640, 360), (second.Width, second.Height));
        Assert.Equal(Color.Blue, second.GetPixel(5, 5));
        Assert.True(c.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(9000, 10)]
    public void An_impossible_size_or_a_missing_camera_is_an_error_line_and_no_photo(int width, int height)
    {
        Assert.Null(LuaCallCSUtils.TakeScenePhoto(OverlayCamera(true), width, height));
        Assert.Null(LuaCallCSUtils.TakeScenePhoto(null!, 10, 10));
        // One line comes from the bad size and one from the null camera, whose 10 by 10 size is
        // valid in itself.
        Assert.Equal(2, w.Errors.Count(e => e.StartsWith("TakeScenePhoto:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_script_takes_a_photo()
    {
        Camera c = OverlayCamera(true);
        using var lua = new LuaEnv();
        lua.Set("cam", c);
        object?[] r = lua.DoString("""
            local photo = CS.Vo.LuaCallCSUtils.TakeScenePhoto(cam, 128, 64)
            local again = CS.Vo.LuaCallCSUtils.TakeScenePhoto(cam)
            return photo.Width, photo.Height, again == photo
            """);
        Assert.Equal([128L, 64L, true], r);
    }
}
