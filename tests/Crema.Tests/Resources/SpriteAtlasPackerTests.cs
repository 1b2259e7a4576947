/*
 * Packs PNG files from a temporary folder into one atlas with SpriteAtlasPacker.Write, then loads
 * the atlas through a ResourceStore rooted at the same folder and checks sprite names, sizes,
 * overlaps and pixels. The loaded sprites then go into a UiScene, whose recorded overlay pass
 * shows how the images batch. A second test calls Pack directly with input it must reject. The
 * temporary folder is held by the class and released in Dispose.
 */
using Crema.Rendering;
using Crema.Resources;
using Crema.Tests.UI;
using Crema.UI;
using VoCafe.Testing;

namespace Crema.Tests.Resources;

/// <summary>Separate sprite images packed into one atlas: loaded back through the resources
/// store, each sprite shows its own pixels, and UI drawing them batches into one run.</summary>
public sealed class SpriteAtlasPackerTests : IDisposable
{
    private readonly TempResources res = new();

    public void Dispose() => res.Dispose();

    private static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                t.SetPixel(x, y, c);
            }
        }
        return t;
    }

    [Fact]
    public void A_folder_of_sprites_becomes_one_atlas_the_store_reads_and_the_ui_draws_in_one_run()
    {
        string sprites = Path.Combine(res.Root, "Sources", "Icons");
        Directory.CreateDirectory(sprites);
        // Three different shapes, so a sprite cut with another one's size, or with width and
        // height swapped, fails the checks below.
        var colours = new Dictionary<string, (int W, int H, Color C)>
        {
            ["coin"] = (20, 20, Color.Red),
            ["cup"] = (40, 30, Color.Green),
            ["bean"] = (8, 50, Color.Blue),
        };
        foreach ((string name, (int w, int h, Color c)) in colours)
        {
            File.WriteAllBytes(Path.Combine(sprites, name + ".png"), PngEncoder.Encode(Solid(w, h, c)));
        }

        Assert.Equal(3, SpriteAtlasPacker.Write(sprites, Path.Combine(res.Root, "UI"), "Icons"));
        byte[] first = File.ReadAllBytes(Path.Combine(res.Root, "UI", "Icons.png"));
        // Packing the same folder again must give identical bytes, so the output may depend only
        // on the sprites and not on the run.
        SpriteAtlasPacker.Write(sprites, Path.Combine(res.Root, "UI"), "Icons");
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(res.Root, "UI", "Icons.png")));

        using var ui = new UiScene(200, 100);
        var store = new ResourceStore(ui.Host.World, res.Root);
        SpriteAtlas atlas = store.Load<SpriteAtlas>("UI/Icons")!;
        // Sprites are listed by name, not in the order coin, cup, bean in which the files were
        // written.
        Assert.Equal(["bean", "coin", "cup"], atlas.Sprites.Select(s => s.Name));
        foreach (Sprite s in atlas.Sprites)
        {
            (int w, int h, Color c) = colours[s.Name];
            Assert.Equal((w, h), ((int)s.Rect.Width, (int)s.Rect.Height));
            Assert.Same(atlas.Texture, s.Texture);
            foreach (Sprite other in atlas.Sprites.Where(o => o != s))
            {
                Assert.False(s.Rect.Overlaps(other.Rect), $"{s.Name} overlaps {other.Name}");
            }
            // Corners and centre of each sprite hold its own colour.
            foreach ((int x, int y) in new[] { (0, 0), (w - 1, h - 1), (w / 2, h / 2) })
            {
                Assert.Equal(c, atlas.Texture.GetPixel((int)s.Rect.X + x, (int)s.Rect.Y + y));
            }
        }

        int at = 0;
        foreach (Sprite s in atlas.Sprites)
        {
            ui.AddImage(s.Name, at, 0, 30, 30).Sprite = s;
            ui.AddImage(s.Name + " plain", at, 40, 30, 30);
            at += 40;
        }
        ui.Step();
        RecordedPass overlay = ui.Host.Backend.RenderDevice.Pass("Overlay canvases");
        // One draw covering six images: three show atlas sprites and three have no sprite set.
        // They were added alternately, so plain images must share the run with atlas images
        // instead of splitting it.
        Assert.Equal([6], overlay.Draws.Select(d => d.Count));
    }

    [Fact]
    public void Packing_refuses_a_name_used_twice_and_images_too_big_for_one_atlas()
    {
        var small = new Texture2D(4, 4);
        Assert.Contains("used twice", Assert.Throws<ArgumentException>(() => SpriteAtlasPacker.Pack([("a", small), ("a", small)])).Message);
        // One pixel over the limit in a single dimension is enough to be refused.
        var huge = new Texture2D(SpriteAtlasPacker.MaxSize + 1, 4);
        Assert.Contains("do not fit", Assert.Throws<ArgumentException>(() => SpriteAtlasPacker.Pack([("huge", huge)])).Message);
    }
}
