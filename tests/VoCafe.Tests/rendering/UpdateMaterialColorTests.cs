/*
 * Checks how an HDR colour is split into a base colour and an exposure, how UpdateMaterialColor
 * ramps the base colour of the materials below its node, and how HtmlColor reads colour text. Cup
 * builds the small node tree that the ramp tests share. A ramp begins with AutoUpdateColor,
 * advances as the host runs frames and clears its state flag at the end; RestoreColor then brings
 * back the initial colours.
 */
using Crema;
using Crema.Rendering;
using VoRendering;

namespace VoCafe.Tests.Rendering;

public sealed class UpdateMaterialColorTests : IDisposable
{
    private readonly RenderingWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(2f, 1f, 0.5f, 191, 96, 48, 1.4168)]
    [InlineData(0.5f, 0.25f, 0f, 128, 64, 0, 0.0)]
    [InlineData(0f, 0f, 0f, 0, 0, 0, 0.0)]
    [InlineData(1f, 1f, 1f, 255, 255, 255, 0.0)]
    [InlineData(4f, 0f, 0f, 191, 0, 0, 2.4168)]
    public void An_hdr_colour_splits_into_a_base_colour_and_an_exposure(float r, float g, float b, int br, int bg, int bb, double exposure)
    {
        UpdateMaterialColor.DecomposeHdrColor(new Color(r, g, b, 1f), out Color32 baseColor, out float e);
        // A largest channel above 1 is brought to 191 and the others keep their ratio to it: for
        // (2, 1, 0.5) green is 191 / 2, rounded to 96. The exposure is the base 2 logarithm of the
        // factor taken out, log2(2 * 255 / 191) = 1.417. Colours up to 1 keep their value with
        // exposure 0.
        Assert.Equal(new Color32((byte)br, (byte)bg, (byte)bb, 255), baseColor);
        Assert.Equal(exposure, e, 3);
    }

    private (UpdateMaterialColor Glow, Material A, Material B) Cup()
    {
        Shader lit = LitShader.Create();
        var root = new Node("Cup");
        var body = new Node("Body", root.Transform).AddComponent<MeshRenderer>();
        body.SharedMaterials = [new Material(lit) { Color = Color.White }, new Material(lit) { Color = new Color(0.5f, 0.5f, 0.5f, 1f) }];
        var handle = new Node("Handle", root.Transform);
        // The handle is inactive, yet its material is the third one in the list, so hidden
        // renderers are collected too.
        handle.SetActive(false);
        handle.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = Color.Gray };
        UpdateMaterialColor glow = root.AddComponent<UpdateMaterialColor>();
        return (glow, glow.materialList[0], glow.materialList[1]);
    }

    [Fact]
    public void A_rising_ramp_tints_and_brightens_every_base_colour_then_stops_and_restore_brings_them_back()
    {
        (UpdateMaterialColor glow, Material a, Material b) = Cup();
        Assert.Equal(3, glow.materialList.Count);

        glow.AutoUpdateColor(0.5f, 3f, "#FF8000", true);
        Assert.Equal(1f, glow.color.R);
        Assert.Equal(0.502f, glow.color.G, 3);
        Assert.Equal(0f, glow.color.B);
        float last = 1f;
        while (glow.state)
        {
            w.Host.RunFrames(1);
            float f = a.GetColor("_BaseColor").R;
            Assert.True(f >= last);
            last = f;
        }
        // The intensity of 3 is a power of two, so red can reach 2^3 = 8; the range leaves room
        // for a last step that lands short of it.
        Assert.InRange(last, 6f, 8f);
        Assert.Equal(0f, a.GetColor("_BaseColor").B);

        glow.RestoreColor();
        Assert.Equal(Color.White, a.GetColor("_BaseColor"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), b.GetColor("_BaseColor"));
    }

    [Fact]
    public void A_falling_ramp_starts_at_four_times_and_ends_at_exactly_the_initial_colour()
    {
        (UpdateMaterialColor glow, Material a, _) = Cup();
        glow.AutoUpdateColor(1f, 2f, "white", false);
        // A falling ramp writes its first colour within the call, before a frame has run: 2^2 = 4
        // times white.
        Assert.Equal(4f, a.GetColor("_BaseColor").R);
        w.Host.RunFrames(200);
        Assert.False(glow.state);
        Assert.Equal(Color.White, a.GetColor("_BaseColor"));
        Assert.Equal(0f, glow.intensity);
    }

    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f)]
    [InlineData("#f80", 1f, 0.53333f, 0f)]
    [InlineData("red", 1f, 0f, 0f)]
    [InlineData("Teal", 0f, 0.50196f, 0.50196f)]
    public void Html_colours(string text, float r, float g, float b)
    {
        Assert.True(HtmlColor.TryParse(text, out Color c));
        // A short form doubles each digit, so the 8 in #f80 is 0x88 = 136 and 136 / 255 = 0.53333.
        // Names match in either case.
        Assert.Equal((r, g, b), (c.R, MathF.Round(c.G, 5), MathF.Round(c.B, 5)));
        Assert.False(HtmlColor.TryParse("FF8000", out _));
        Assert.False(HtmlColor.TryParse("#GG0000", out _));
    }
}
