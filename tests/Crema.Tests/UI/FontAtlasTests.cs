/*
 * Checks the path from text to glyph quads: a Font keeps one atlas per pixel size, the atlas
 * rasterises characters on request, and text graphics build quads whose coordinates point into its
 * texture. Texture.Version shows when pixels changed and Generation shows that the atlas grew,
 * which makes earlier coordinates stale. Tests either call the atlas directly or add labels with
 * AddText, step the scene and read the draw list.
 */
using System.Numerics;
using Crema.Diagnostics;
using Crema.Rendering;
using Crema.Text;
using Crema.UI;
using TextGraphic = Crema.UI.Text;

namespace Crema.Tests.UI;

public sealed class FontAtlasTests
{
    [Fact]
    public void New_characters_are_rasterised_once_and_bump_the_texture_version()
    {
        using var ui = new UiScene();
        // Cast to the box rasteriser to read its glyph counter; its glyphs are solid boxes, so
        // tests can probe their pixels for full alpha.
        var rasterizer = (BoxGlyphRasterizer)ui.Host.World.RequireService<IGlyphRasterizer>();
        var font = new Font([0], "Test");
        FontAtlas atlas = font.GetAtlas(16);
        int version = atlas.Texture.Version;

        // The result counts newly added characters, 3 out of 6 here, and the version rises once
        // per request that adds something, not once per glyph.
        Assert.Equal(3, atlas.RequestCharacters("abcabc"));
        Assert.Equal(version + 1, atlas.Texture.Version);
        Assert.Equal(3, rasterizer.RasterizedGlyphCount);

        Assert.Equal(0, atlas.RequestCharacters("cab"));
        Assert.Equal(version + 1, atlas.Texture.Version);
        Assert.Equal(3, rasterizer.RasterizedGlyphCount);

        Assert.Equal(1, atlas.RequestCharacters("abcd"));
        Assert.Equal(version + 2, atlas.Texture.Version);
        Assert.True(atlas.TryGetGlyph('d', out FontGlyph d));
        Assert.Equal(255, atlas.Texture.GetPixel(d.AtlasX, d.AtlasY).ToBytes().A);
    }

    [Fact]
    public void Text_requests_glyphs_only_when_it_shows_new_characters()
    {
        using var ui = new UiScene();
        TextGraphic label = AddText(ui, "Hi", new Font([0], "Test"));
        ui.Step();
        Texture2D atlas = label.MainTexture!;
        int version = atlas.Version;
        Assert.Same(atlas, ui.DrawList.Quads[0].Texture);

        // The same two characters in another order cause a rebuild of the text but need no new
        // glyph, so the version must stay.
        label.Content = "iH";
        ui.Step();
        Assert.Equal(version, atlas.Version);

        label.Content = "Hi!";
        ui.Step();
        Assert.Equal(version + 1, atlas.Version);
        Assert.Equal(3, ui.DrawList.Count);
    }

    [Fact]
    public void A_full_atlas_grows_keeps_its_glyphs_and_text_is_rebuilt_with_new_coordinates()
    {
        using var ui = new UiScene();
        var font = new Font([0], "Test");
        TextGraphic label = AddText(ui, "a", font, fontSize: 64);
        ui.Step();
        FontAtlas atlas = font.GetAtlas(64);
        Assert.Equal(256, atlas.Texture.Height);
        int version = atlas.Texture.Version;

        // Sixty distinct characters at size 64 need far more room than 256 × 256 pixels, which
        // forces the atlas to grow.
        string many = new(Enumerable.Range(0x4E00, 60).Select(c => (char)c).ToArray());
        atlas.RequestCharacters(many);

        Assert.True(atlas.Generation > 0);
        Assert.True(atlas.Texture.Width * atlas.Texture.Height > 256 * 256);
        Assert.True(atlas.Texture.Version > version);
        Assert.Equal(61, atlas.GlyphCount);
        foreach (char c in "a" + many)
        {
            Assert.True(atlas.TryGetGlyph(c, out FontGlyph g));
            // The far corner of each box is probed, so a glyph cut short or lost while growing
            // would fail. The 61 glyphs are "a" plus the sixty.
            Assert.Equal(255, atlas.Texture.GetPixel(g.AtlasX + g.Width - 1, g.AtlasY + g.Height - 1).ToBytes().A);
        }

        ui.Step();
        atlas.TryGetGlyph('a', out FontGlyph a);
        // The label's content did not change, yet its quad must now use the glyph's place divided
        // by the new texture size.
        Assert.Equal(new Vector2(a.AtlasX / (float)atlas.Texture.Width, a.AtlasY / (float)atlas.Texture.Height), ui.DrawList.Quads[0].UV0);
    }

    [Fact]
    public void Text_drawn_before_the_atlas_grew_in_the_same_frame_gets_fresh_coordinates()
    {
        using var ui = new UiScene();
        var font = new Font([0], "Test");
        AddText(ui, "a", font, fontSize: 64);
        // Comes after the "a" label in the same frame, so the atlas grows when that label may
        // already have its quad; its coordinates must still match the final texture by the end of
        // the step.
        AddText(ui, new string(Enumerable.Range(0x4E00, 40).Select(c => (char)c).ToArray()), font, fontSize: 64);

        ui.Step();

        FontAtlas atlas = font.GetAtlas(64);
        Assert.True(atlas.Generation > 0);
        atlas.TryGetGlyph('a', out FontGlyph a);
        DrawQuad first = ui.DrawList.Quads[0];
        Assert.Equal(new Vector2(a.AtlasX / (float)atlas.Texture.Width, a.AtlasY / (float)atlas.Texture.Height), first.UV0);
        Assert.Equal(new Vector2((a.AtlasX + a.Width) / (float)atlas.Texture.Width, (a.AtlasY + a.Height) / (float)atlas.Texture.Height), first.UV2);
    }

    [Fact]
    public void A_missing_character_is_logged_once_per_font_and_drawn_as_nothing()
    {
        using var ui = new UiScene();
        var font = new Font([0], "Menu");
        TextGraphic first = AddText(ui, "a\uE001b", font);
        // Another size means another atlas, yet the warning is still given once, because missing
        // characters are tracked per font.
        AddText(ui, "\uE001", font, fontSize: 20);
        ui.Step(3);
        first.Content = "\uE001a";
        ui.Step();

        Assert.Equal(1, ui.CountLog(LogSeverity.Warning, "Font 'Menu' has no glyph for U+E001"));
        Assert.Contains(0xE001, font.MissingCodepoints);
        // Only "a" yields a glyph; the missing character adds none.
        Assert.Equal(1, first.Generator.GlyphCount);

        AddText(ui, "\uE001", new Font([0], "Other"));
        ui.Step();
        Assert.Equal(1, ui.CountLog(LogSeverity.Warning, "Font 'Other' has no glyph for U+E001"));
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_canvas_scale_and_wrap_chinese_in_canvas_units()
    {
        using var ui = new UiScene();
        ui.Canvas.Node.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        var font = new Font([0], "Test");
        TextGraphic label = AddText(ui, "你好世界你好", font, fontSize: 10);
        label.RectTransform.SizeDelta = new Vector2(30, 100);

        ui.Step();

        // Size 10 at canvas scale 2 is rasterised at 20 pixels only. The 30 unit width is 60
        // pixels and holds three glyphs, so six characters make two lines.
        Assert.Equal([20], font.AtlasSizes);
        Assert.Equal(2, label.LineCount);
        Assert.Equal(6, ui.DrawList.Count);
        DrawQuad first = ui.DrawList.Quads[0];
        Assert.Equal(18f, first.P1.X - first.P0.X, 3); // a 20 px box glyph inset by 1 px on each side
        DrawQuad fourth = ui.DrawList.Quads[3];
        // The fourth glyph starts the second line: same left edge, 20 pixels further down.
        Assert.Equal(first.P0.X, fourth.P0.X, 3);
        Assert.Equal(20f, fourth.P0.Y - first.P0.Y, 3);
    }

    [Fact]
    public void Outline_adds_four_offset_copies_in_the_effect_colour_underneath()
    {
        using var ui = new UiScene();
        TextGraphic label = AddText(ui, "ab", new Font([0], "Test"));
        label.Color = new Color(1, 1, 1, 0.5f);
        var outline = label.Node.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(2, -2);

        ui.Step();

        Span<UIQuad> quads = label.Mesh.Quads;
        // Two glyphs times four copies plus the originals make 10 quads. Copies come first so that
        // the text, quads 8 and 9, is drawn over them.
        Assert.Equal(10, quads.Length);
        // The effect colour's alpha is multiplied by the text's, 1 × 0.5, so the outline fades
        // with its text.
        Assert.Equal(new Color(0, 0, 0, 0.5f), quads[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), quads[9].Color);
        // Quads 0 and 6 are the first glyph in the first and fourth copies, shifted by opposite
        // offsets.
        Assert.Equal(quads[8].Min + new Vector2(2, -2), quads[0].Min);
        Assert.Equal(quads[8].Min + new Vector2(-2, 2), quads[6].Min);
        Assert.Equal(10, ui.DrawList.Count);

        outline.Enabled = false;
        ui.Step();
        Assert.Equal(2, ui.DrawList.Count);
    }

    /// <summary>
    /// Labels share one place and size, and the order of calls sets the order of their quads, so
    /// Quads[0] belongs to the first label added.
    /// </summary>
    private static TextGraphic AddText(UiScene ui, string content, Font font, int fontSize = 10)
    {
        Node node = ui.NewNode("Label");
        UiScene.Place(node, 0, 0, 300, 100);
        var text = node.AddComponent<TextGraphic>();
        text.Font = font;
        text.FontSize = fontSize;
        text.Content = content;
        return text;
    }
}
