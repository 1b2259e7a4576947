/*
 * Checks that a camera's conversions between world, viewport and screen agree with each other and
 * with positions worked out by hand. Points carry their depth in z, measured along the camera's
 * forward axis, which is what makes the way back to the world possible. The screen is 1280×720
 * unless a render texture is the target. Most cases run in both perspective and orthographic
 * projection.
 */
using System.Numerics;
using Crema.Rendering;

namespace Crema.Tests.Rendering;

/// <summary>Screen (pixels, y down), viewport and world conversions and screen-point rays.</summary>
public sealed class CameraSpaceTests : IDisposable
{
    private readonly RenderFixture f = new();

    public void Dispose() => f.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The camera is moved off the origin and turned about two axes, so a swapped axis or a missing
    /// translation shows up as a wrong point.
    /// </summary>
    private Camera Placed(bool orthographic, Rect viewport)
    {
        Camera c = f.AddCamera("Main", new Vector3(1, 2, -10));
        c.Transform.EulerAngles = new Vector3(10, 20, 0);
        c.Orthographic = orthographic;
        c.ViewportRect = viewport;
        return c;
    }

    public static TheoryData<bool, float, float, float, float> Views => new()
    {
        { false, 0f, 0f, 1f, 1f },
        { true, 0f, 0f, 1f, 1f },
        { false, 0.5f, 0.25f, 0.5f, 0.5f },
        { true, 0.1f, 0.6f, 0.3f, 0.4f },
    };

    /// <summary>
    /// The three points lie in front of the camera at different depths. The last check ties the two
    /// routes together: going to the screen through the viewport must give the same pixel and depth
    /// as going there directly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_and_back_returns_the_point(bool orthographic, float x, float y, float w, float h)
    {
        Camera c = Placed(orthographic, new Rect(x, y, w, h));
        foreach (Vector3 p in new[] { new Vector3(0, 0, 0), new Vector3(3, -1, 5), new Vector3(-2, 4, 20) })
        {
            Vector3 screen = c.WorldToScreenPoint(p);
            Near(p, c.ScreenToWorldPoint(screen));
            Vector3 viewport = c.WorldToViewportPoint(p);
            Near(p, c.ViewportToWorldPoint(viewport));
            Near(screen, c.ViewportToScreenPoint(viewport));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_ahead_lands_in_the_middle_of_the_viewport_and_depth_is_the_distance_along_forward(bool orthographic)
    {
        Camera c = f.AddCamera("Main", new Vector3(0, 0, -5));
        c.Orthographic = orthographic;
        // The viewport's y counts up from the bottom, so y from 0 to 0.5 covers pixel rows 360 to
        // 720. The middle is x = (640 + 1280) / 2 = 960 and y = 540, and the depth is 7 - (-5) =
        // 12.
        c.ViewportRect = new Rect(0.5f, 0f, 0.5f, 0.5f);

        Vector3 screen = c.WorldToScreenPoint(new Vector3(0, 0, 7));

        // The lower-right quarter of a 1280×720 screen; y counts down from the top.
        Near(new Vector3(960, 540, 12), screen);
    }

    [Fact]
    public void Up_on_screen_is_up_in_the_world_and_right_is_right()
    {
        Camera c = f.AddCamera("Main", new Vector3(0, 0, -5));
        Vector3 centre = c.WorldToScreenPoint(Vector3.Zero);
        Vector3 up = c.WorldToScreenPoint(new Vector3(0f, 1f, 0f));
        Vector3 right = c.WorldToScreenPoint(Vector3.UnitX);
        Assert.True(up.Y < centre.Y, "screen y grows downwards");
        Assert.True(right.X > centre.X);
    }

    [Theory]
    [InlineData(false, 100f, 600f)]
    [InlineData(false, 640f, 360f)]
    [InlineData(true, 1200f, 20f)]
    public void A_screen_point_ray_passes_through_the_world_point_under_that_pixel(bool orthographic, float sx, float sy)
    {
        Camera c = Placed(orthographic, new Rect(0, 0, 1, 1));
        Vector3 target = c.ScreenToWorldPoint(new Vector3(sx, sy, 25f));

        Ray ray = c.ScreenPointToRay(new Vector2(sx, sy));

        Vector3 toTarget = target - ray.Origin;
        // For a direction of length 1 this is how far along the ray the point nearest to the
        // target lies. If the ray goes through the target, that point is the target itself.
        float along = Vector3.Dot(toTarget, ray.Direction);
        Near(target, ray.GetPoint(along));
        Assert.True(along > 0f);
        // The ray starts on the near plane and not at the camera, so its origin is NearClipPlane
        // away when measured along forward.
        Assert.Equal(c.NearClipPlane, Vector3.Dot(ray.Origin - c.Transform.Position, c.Transform.Forward), 3);
        // Orthographic rays are parallel, so any pixel gives the forward direction; in perspective
        // the direction depends on the pixel.
        if (orthographic)
        {
            Near(c.Transform.Forward, ray.Direction);
        }
    }

    /// <summary>
    /// With a 200×100 target the centre is (100, 50) and the aspect 2; the size of the screen no
    /// longer counts.
    /// </summary>
    [Fact]
    public void A_render_texture_target_gives_the_pixel_space()
    {
        Camera c = f.AddCamera("Main", new Vector3(0, 0, -5));
        c.TargetTexture = new RenderTexture(200, 100);
        Assert.Equal(new Rect(0, 0, 200, 100), c.PixelRect);
        Assert.Equal(2f, c.Aspect);
        Near(new Vector3(100, 50, 5), c.WorldToScreenPoint(Vector3.Zero));
    }
}
