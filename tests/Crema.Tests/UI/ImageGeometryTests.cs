/*
 * Checks the quads an image builds: where they lie in local space, where y points up, and which
 * part of the sprite they show, where v grows downwards. The sliced, simple and filled tests set
 * properties on an image, call Rebuild themselves and read its Mesh, without stepping the scene.
 * The raw image test steps the scene instead and reads the finished draw list.
 */
using System.Numerics;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class ImageGeometryTests
{
    // A 100x100 sprite with borders left 10, bottom 20, right 30, top 40.
    private static Sprite SlicedSprite() =>
        new(new Texture2D(100, 100), new Rect(0, 0, 100, 100), border: new Vector4(10, 20, 30, 40));

    /// <summary>
    /// Quads run from bottom-left to top-right, so 0, 4 and 8 are a corner, the centre and the
    /// opposite corner. Corners keep their pixel size while the centre stretches: x goes from 10 to
    /// 200 - 30 = 170. The bottom border of 20 pixels is the last fifth of the texture, hence v
    /// from 0.8 to 1.
    /// </summary>
    [Fact]
    public void Sliced_image_keeps_corners_and_maps_the_sprite_bottom_to_the_rect_bottom()
    {
        using var ui = new UiScene();
        Image image = ui.AddImage("Panel", 0, 0, 200, 100);
        image.Sprite = SlicedSprite();
        image.Type = ImageType.Sliced;

        image.Rebuild();

        Span<UIQuad> q = image.Mesh.Quads;
        Assert.Equal(9, q.Length);
        // Rect is (0, -100) to (200, 0) in local space (pivot top-left).
        AssertQuad(q[0], new(0, -100), new(10, -80), new(0, 0.8f), new(0.1f, 1f));
        AssertQuad(q[4], new(10, -80), new(170, -40), new(0.1f, 0.4f), new(0.7f, 0.8f));
        AssertQuad(q[8], new(170, -40), new(200, 0), new(0.7f, 0f), new(1f, 0.4f));
    }

    /// <summary>
    /// Left and right borders need 10 + 30 = 40 units but only 20 exist, so both halve to 5 and 15;
    /// vertically 20 + 40 = 60 halves to 10 and 20. Nothing is left between them, so only the four
    /// corners remain. Their UVs still cover the full borders.
    /// </summary>
    [Fact]
    public void Sliced_image_smaller_than_its_borders_shrinks_them_and_can_skip_the_centre()
    {
        using var ui = new UiScene();
        Image image = ui.AddImage("Small", 0, 0, 20, 30);
        image.Sprite = SlicedSprite();
        image.Type = ImageType.Sliced;
        image.Rebuild();
        Span<UIQuad> q = image.Mesh.Quads;
        Assert.Equal(4, q.Length);
        AssertQuad(q[0], new(0, -30), new(5, -20), new(0, 0.8f), new(0.1f, 1f));

        // With room for all nine parts again, FillCenter = false drops just the middle one.
        image.RectTransform.SizeDelta = new Vector2(200, 100);
        image.FillCenter = false;
        image.Rebuild();
        Assert.Equal(8, image.Mesh.Count);
    }

    /// <summary>
    /// The rect is 100x100 around a central pivot and the sprite is 100x50, so keeping the aspect
    /// halves the height to -25..25. A horizontal fill of 0.25 keeps the left quarter for origin 0
    /// and the right quarter for origin 1; the UVs are cut along with the shape, so the right edge
    /// reads 0.25 or 1.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, true, FillMethod.Horizontal, 0, 1f, -50f, -25f, 50f, 25f, 1f)]
    [InlineData(ImageType.Simple, false, FillMethod.Horizontal, 0, 1f, -50f, -50f, 50f, 50f, 1f)]
    [InlineData(ImageType.Filled, false, FillMethod.Horizontal, 0, 0.25f, -50f, -50f, -25f, 50f, 0.25f)]
    [InlineData(ImageType.Filled, false, FillMethod.Horizontal, 1, 0.25f, 25f, -50f, 50f, 50f, 1f)]
    [InlineData(ImageType.Filled, false, FillMethod.Vertical, 0, 0.5f, -50f, -50f, 50f, 0f, 1f)]
    public void Simple_and_filled_images_cover_the_expected_part(ImageType type, bool preserveAspect, FillMethod method,
        int origin, float amount, float minX, float minY, float maxX, float maxY, float uvRight)
    {
        using var ui = new UiScene();
        Node node = ui.NewNode("Image");
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 100);
        var image = node.AddComponent<Image>();
        image.Sprite = new Sprite(new Texture2D(100, 50), new Rect(0, 0, 100, 50));
        image.Type = type;
        image.PreserveAspect = preserveAspect;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        image.Rebuild();

        UIQuad q = Assert.Single(image.Mesh.Quads.ToArray());
        Assert.Equal(new Vector2(minX, minY), q.Min);
        Assert.Equal(new Vector2(maxX, maxY), q.Max);
        Assert.Equal(uvRight, q.UVBottomRight.X, 4);
    }

    [Fact]
    public void Raw_image_draws_its_uv_rect_and_images_without_sprite_draw_plain_colour()
    {
        using var ui = new UiScene();
        var texture = new Texture2D(8, 8);
        Node node = ui.NewNode("Raw");
        UiScene.Place(node, 0, 0, 64, 64);
        var raw = node.AddComponent<RawImage>();
        raw.Texture = texture;
        // The draw quad carries this as corners, not as a size: 0.5 + 0.5 = 1 and 0.25 + 0.5 =
        // 0.75.
        raw.UVRect = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        ui.AddImage("Plain", 0, 0, 10, 10).Color = Color.Blue;

        ui.Step();

        var quads = ui.DrawList.Quads;
        Assert.Same(texture, quads[0].Texture);
        Assert.Equal(new Vector2(0.5f, 0.25f), quads[0].UV0);
        Assert.Equal(new Vector2(1f, 0.75f), quads[0].UV2);
        Assert.Null(quads[1].Texture);
        Assert.Equal(Color.Blue, quads[1].Color);
    }

    /// <summary>
    /// Positions must match exactly; UVs are compared to four decimals because fractions such as
    /// 0.8 have no exact float form.
    /// </summary>
    private static void AssertQuad(UIQuad q, Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        Assert.Equal(min, q.Min);
        Assert.Equal(max, q.Max);
        Assert.Equal(uvTopLeft.X, q.UVTopLeft.X, 4);
        Assert.Equal(uvTopLeft.Y, q.UVTopLeft.Y, 4);
        Assert.Equal(uvBottomRight.X, q.UVBottomRight.X, 4);
        Assert.Equal(uvBottomRight.Y, q.UVBottomRight.Y, 4);
    }
}
