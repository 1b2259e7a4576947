/*
 * Pins down the exact blits CoffeeCanvas issues for start-up, strokes, undo, redo, clearing and
 * teardown. Painting writes into the coffee layer at once, while composing into the shown texture
 * waits for a render, which Frame triggers. Blits both returns and empties the record, so a bare
 * call to it discards earlier work before the step under test. Expectations name source and target
 * textures, which makes the order of the copies part of the contract.
 */
using System.Numerics;
using CoffeePainter;
using Crema;
using Crema.Rendering;
using static CoffeePainter.CoffeeBrushData;
using static CoffeePainter.CoffeeBrushData.CoffeeBrush;

namespace VoCafe.Tests.minigames;

public sealed class CoffeeCanvasTests : IDisposable
{
    private readonly CanvasFixture f = new();
    private readonly Camera camera;

    public CoffeeCanvasTests()
    {
        // The fixture's field initialiser has already made the world, so the node has one to live
        // in. The camera stands in front of the quad, because composing happens when the surface
        // is drawn.
        camera = new Node("Top camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -3f);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Throws on a missing name, so an unset shader global can't pass as a zero value.
    /// </summary>
    private ShaderValue Global(string name) => f.Server.Globals.TryGet(name, out ShaderValue v) ? v : throw new KeyNotFoundException(name);

    private static CoffeeBrush Brush(eBrushType type) => new() { BrushType = type, BrushTex = DefaultTextures.White, BrushWeight = 1f };

    /// <summary>A rendered frame's canvas blits (the camera draws the surface).</summary>
    private List<string> Frame()
    {
        // Discards what came before, so the result holds the render's own blits.
        f.Blits();
        f.Server.Render();
        return f.Blits();
    }

    private void Stroke(CoffeeBrush brush)
    {
        f.Canvas.Paint(brush, new Vector2(0.5f, 0.5f), new Vector2(-1f, 0f));
        f.Canvas.PaintEnd();
    }

    [Fact]
    public void Start_up_loads_the_picture_and_keeps_it_for_undo()
    {
        var f2 = new CanvasFixture();
        Assert.Equal(["eP_BlitRGB: Milk -> Coffee tex", "copy: Milk -> Final tex", "copy: Final tex -> Undo tex"], f2.Blits());
        Assert.Same(f2.Picture, f2.Surface.MainTexture);
        // Eight textures: coffee, final and flow map with a tmp partner each, plus undo and redo.
        Assert.Equal(8, f2.Server.TemporariesInUse);
        f2.Dispose();
    }

    [Fact]
    public void A_dab_goes_into_the_coffee_layer_and_the_next_render_recomposes_from_the_stroke_start()
    {
        f.Blits();
        f.Canvas.Paint(Brush(eBrushType.eBT_Default), new Vector2(0.25f, 0.75f), new Vector2(0f, 1f));

        // The first two blits open the stroke by seeding the coffee layer from the current image.
        // The last two lay the dab: the layer is copied aside, because the paint pass reads the
        // copy while it writes the layer.
        Assert.Equal([
            "copy: Final tex -> Final tmp tex",
            "eP_BlitRGB: Final tmp tex -> Coffee tex",
            "copy: Coffee tex -> Coffee tmp tex",
            "eP_Paint: Coffee tmp tex -> Coffee tex",
        ], f.Blits());
        // Travelling up (dir points down the v axis back to the last touch): angle π/2... from π + 0.
        Assert.Equal(new Vector4(0.1f, 0.25f, 0.75f, MathF.PI + MathF.PI / 2f), Global("_CBParam").Vector);
        Assert.Same(f.Canvas.CoffeeTex, Global("_CoffeeTex").Texture);

        // The source is the image from the start of the stroke, not the last composite, so
        // composing repeatedly doesn't lay the same paint on twice.
        Assert.Equal(["eP_Combine: Final tex -> Final tmp tex"], Frame());
        Assert.Equal("Final tmp tex", f.Surface.MainTexture!.Name);
        // Nothing was painted since the last render, so nothing is composed.
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_spread_stroke_keeps_flowing_after_the_finger_lifts_until_undo()
    {
        f.Blits();
        f.Canvas.Paint(Brush(eBrushType.eBT_Spread), new Vector2(0.5f, 0.5f), new Vector2(1f, 0f));
        // A spread brush adds two blits to the four of a plain dab: the flow map is seeded from
        // the grey image, and the dab then writes its flow into the tmp partner.
        Assert.Equal([
            "copy: Final tex -> Final tmp tex",
            "eP_BlitRGB: Final tmp tex -> Coffee tex",
            "ep_BlitGray: Final tmp tex -> Flow map",
            "copy: Coffee tex -> Coffee tmp tex",
            "eP_Paint: Coffee tmp tex -> Coffee tex",
            "ep_PaintSpread: Flow map -> Flow map tmp",
        ], f.Blits());
        f.Canvas.PaintEnd();

        // Each render moves the colour one step and swaps the two coffee textures, so the next
        // frame runs in the opposite direction. Composing follows the step in the same frame.
        Assert.Equal(["eP_SpreadColor: Coffee tex -> Coffee tmp tex", "eP_Combine: Final tex -> Final tmp tex"], Frame());
        Assert.Equal(["eP_SpreadColor: Coffee tmp tex -> Coffee tex", "eP_Combine: Final tex -> Final tmp tex"], Frame());
        Assert.Same(f.Canvas.Flowmap, Global("_CoffeeFlowmap").Texture);

        // Undo has to stop the flow, or the next render would spread and compose over the restored
        // picture.
        f.Canvas.Undo();
        f.Blits();
        Assert.Empty(Frame());
    }

    [Fact]
    public void Undo_and_redo_keep_one_step_and_a_new_stroke_drops_the_redo()
    {
        f.Canvas.Undo();
        // The record still holds the three start-up blits. An undo before any stroke must add
        // none.
        Assert.Empty(f.Blits().Skip(3));

        Stroke(Brush(eBrushType.eBT_Default));
        Frame();
        f.Canvas.Undo();
        // The shown image is saved for redo before the undo copy overwrites it. In the reverse
        // order redo would get the restored picture.
        Assert.Equal(["copy: Final tmp tex -> Redo tex", "copy: Undo tex -> Final tmp tex"], f.Blits());
        Assert.False(f.Canvas.CanUndo);
        // There is one step of history, so a second undo is a no-op.
        f.Canvas.Undo();
        Assert.Empty(f.Blits());
        // The restored picture stays on show: nothing recomposes it.
        Assert.Empty(Frame());

        f.Canvas.Redo();
        Assert.Equal(["copy: Redo tex -> Final tmp tex"], f.Blits());
        Assert.True(f.Canvas.CanUndo);

        // Makes a redo available again, so that the new stroke has something to drop.
        f.Canvas.Undo();
        f.Blits();
        Stroke(Brush(eBrushType.eBT_Default));
        Assert.Equal("copy: Final tmp tex -> Undo tex", f.Blits()[0]);
        f.Canvas.Redo();
        Assert.Empty(f.Blits());
    }

    [Fact]
    public void Blender_strokes_drag_along_the_stroke_and_compose_with_their_own_pass()
    {
        CoffeeBrush blender = Brush(eBrushType.eBT_Blender);
        blender.BlendStrength = 0.7f;
        f.Blits();
        f.Canvas.Paint(blender, new Vector2(0.5f, 0.5f), new Vector2(1f, 0f));
        // The first dab has no earlier touch to drag from, so its drag is zero although a
        // direction was passed. The second dab takes the same direction, giving x = 1, and z
        // carries BlendStrength.
        Assert.Equal(new Vector4(0f, 0f, 0.7f, 0f), Global("_CBBlendParam").Vector);
        f.Canvas.Paint(blender, new Vector2(0.4f, 0.5f), new Vector2(1f, 0f));
        Assert.Equal(new Vector4(1f, 0f, 0.7f, 0f), Global("_CBBlendParam").Vector);
        Assert.Contains("eP_Blend: Coffee tmp tex -> Coffee tex", f.Blits());

        Assert.Equal(["eP_CombineBlend: Final tex -> Final tmp tex"], Frame());
    }

    [Fact]
    public void A_none_brush_starts_a_stroke_but_paints_and_composes_nothing()
    {
        f.Blits();
        Stroke(Brush(eBrushType.eBT_None));
        // Opening the stroke still copies the image, but the coffee layer is left alone.
        Assert.Equal(["copy: Final tex -> Final tmp tex"], f.Blits());
        Assert.Empty(Frame());
    }

    [Fact]
    public void Clearing_loads_the_picture_everywhere_and_stills_the_flow()
    {
        Stroke(Brush(eBrushType.eBT_Spread));
        f.Blits();
        f.Canvas.ClearCanvas();
        // Both halves of the coffee and final pairs get the picture, so it no longer matters which
        // half is current. Undo and redo are overwritten too, so neither can bring the old drawing
        // back.
        Assert.Equal([
            "eP_BlitRGB: Milk -> Coffee tex", "eP_BlitRGB: Milk -> Coffee tmp tex",
            "copy: Milk -> Final tex", "copy: Milk -> Final tmp tex",
            "ep_BlitGray: Flow map tmp -> Flow map", "ep_BlitGray: Flow map -> Flow map tmp",
            "copy: Milk -> Undo tex", "copy: Milk -> Redo tex",
        ], f.Blits());
    }

    [Fact]
    public void Without_the_shader_nothing_paints()
    {
        using var bare = new CanvasFixture(withShader: false);
        // Without the shader the picture isn't loaded: the coffee layer starts black and just the
        // undo copy follows.
        Assert.Equal(["copy: black -> Coffee tex", "copy: Final tex -> Undo tex"], bare.Blits());
        bare.Canvas.Paint(Brush(eBrushType.eBT_Default), new Vector2(0.5f, 0.5f), Vector2.UnitX);
        bare.Canvas.ClearCanvas();
        Assert.Empty(bare.Blits());
    }

    [Fact]
    public void Destruction_gives_the_textures_back_and_shows_the_picture_again()
    {
        // The stroke and the frame put the canvas texture on the surface. Without them the picture
        // would still be showing and the check below would prove nothing.
        Stroke(Brush(eBrushType.eBT_Default));
        Frame();
        CremaObject.DestroyImmediate(f.Canvas);
        Assert.Same(f.Picture, f.Surface.MainTexture);
        Assert.Equal(0, f.Server.TemporariesInUse);
    }
}
