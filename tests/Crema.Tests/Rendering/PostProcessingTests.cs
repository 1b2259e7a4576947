/*
 * Renders whole frames on a recording device and checks volumes, quality-level pipeline assets,
 * ambient light, shadows and ambient occlusion by what the device and the server's globals hold
 * afterwards. A test builds its scene through the fixture f, calls Render and then reads, because
 * the records describe the frame drawn last. PostSteps and ReadAdjust turn those records into an
 * effect chain and a shader value. PostSteps looks for passes of a camera called Main, so a test
 * that uses it has to give its camera that name. xUnit makes a new instance for each test case, so
 * no scene carries over from one to the next.
 */
using System.Numerics;
using Crema.Rendering;

namespace Crema.Tests.Rendering;

/// <summary>Global volumes' components, the pipeline asset of the current quality level and the
/// ambient settings, as the frame's recorded passes show them.</summary>
public sealed class PostProcessingTests : IDisposable
{
    private readonly RenderFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The components go into the profile as the very objects passed in, so a caller can keep a
    /// reference. Weight and IsGlobal stay at their defaults, which the tests rely on to let the
    /// volume take part.
    /// </summary>
    private Volume AddVolume(string name, params VolumeComponent[] components)
    {
        var profile = new VolumeProfile { Name = name };
        profile.Components.AddRange(components);
        Volume v = new Node(name).AddComponent<Volume>();
        v.SharedProfile = profile;
        return v;
    }

    /// <summary>
    /// Cuts the prefix off "Main/Post Bloom" to leave "Bloom". Distinct is needed because one
    /// effect may record several passes under one name: bloom's four would otherwise show up as
    /// four steps. "Main/Final" lacks the prefix and drops out.
    /// </summary>
    private string[] PostSteps() => f.PassNames()
        .Where(n => n.StartsWith("Main/Post ", StringComparison.Ordinal))
        .Select(n => n["Main/Post ".Length..]).Distinct().ToArray();

    [Theory]
    [InlineData(true, false, true, true, "Bloom ColorAdjustments Tonemapping")]
    [InlineData(true, true, true, true, "DepthOfField Bloom ColorAdjustments Tonemapping")]
    [InlineData(false, false, false, true, "Tonemapping")]
    [InlineData(false, false, false, false, "")]
    public void Active_components_of_a_global_volume_draw_in_the_cameras_chain_in_a_fixed_order(
        bool bloom, bool dof, bool grading, bool tonemap, string expected)
    {
        f.AddCamera("Main");
        // Listed out of drawing order on purpose.
        AddVolume("Look", new Tonemapping { Active = tonemap }, new ColorAdjustments { Active = grading },
            new Bloom { Active = bloom }, new DepthOfField { Active = dof });

        f.Server.Render();

        Assert.Equal(expected, string.Join(' ', PostSteps()));
        bool any = expected.Length > 0;
        // The final pass exists only to bring the effects' result to the screen. In the last row
        // no component is active, so the camera needs no image in between and the pass must be
        // absent.
        Assert.Equal(any, f.PassNames().Contains("Main/Final"));
    }

    [Fact]
    public void Bloom_blurs_a_half_size_copy_and_adds_it_back_in_four_passes()
    {
        f.AddCamera("Main");
        AddVolume("Look", new Bloom());

        f.Server.Render();

        // All the bloom passes share one name, so they are picked by filtering the list and then
        // told apart by position.
        RecordedPass[] bloom = f.Device.Passes.Where(p => p.Name == "Main/Post Bloom").ToArray();
        Assert.Equal(["Bloom prefilter", "Blur", "Blur", "Bloom combine"], bloom.Select(p => p.Draws.Single().Material));
        // Half of the 1280×720 display is 640×360 for the prefilter; the combine pass is back at
        // full size. The zero below means the half-size images were handed back before the frame
        // ended.
        Assert.Equal((640, 360), (bloom[0].Target!.Width, bloom[0].Target!.Height));
        Assert.Equal((1280, 720), (bloom[3].Target!.Width, bloom[3].Target!.Height));
        Assert.Equal(0, f.Server.TemporariesInUse);
    }

    [Fact]
    public void The_higher_priority_volume_wins_per_component_and_inactive_ones_do_not_hide_others()
    {
        f.AddCamera("Main");
        var low = new ColorAdjustments { PostExposure = 1f };
        var high = new ColorAdjustments { PostExposure = 2f };
        AddVolume("Low", low, new Bloom()).Priority = 0f;
        // The inactive Bloom sits in the volume with the higher priority. If it counted, it would
        // switch off the active one in Low, and "Bloom" would be missing from the steps.
        AddVolume("High", high, new Bloom { Active = false }).Priority = 5f;

        f.Server.Render();

        Assert.Equal(["Bloom", "ColorAdjustments"], PostSteps());
        Vector4 adjust = ReadAdjust();
        // High's exposure of 2 replaces Low's 1; adding the two would give 3.
        Assert.Equal(2f, adjust.X);
    }

    /// <summary>
    /// Reads the colour adjustment material as the last Render left it, so it has to be called
    /// after a frame in which that effect ran.
    /// </summary>
    private Vector4 ReadAdjust()
    {
        Material m = f.Server.PostProcessing.Get("Color adjustments", PostProcessShaders.ColorAdjust);
        Assert.True(m.TryGet("_Adjust", out ShaderValue v));
        return v.Vector;
    }

    [Fact]
    public void Volumes_are_left_out_for_cameras_without_post_processing_switched_off_weights_and_local_volumes()
    {
        Camera main = f.AddCamera("Main");
        Volume v = AddVolume("Look", new Bloom());

        // One switch is off at a time and is turned on again before the next goes off, so an empty
        // chain has a single cause. The last render, with everything on, proves that the scene
        // does draw bloom.
        main.RenderPostProcessing = false;
        f.Server.Render();
        Assert.Empty(PostSteps());

        main.RenderPostProcessing = true;
        v.Weight = 0f;
        f.Server.Render();
        Assert.Empty(PostSteps());

        v.Weight = 1f;
        v.IsGlobal = false;
        f.Server.Render();
        Assert.Empty(PostSteps());

        v.IsGlobal = true;
        f.Server.Render();
        Assert.Equal(["Bloom"], PostSteps());
    }

    [Fact]
    public void The_current_quality_levels_pipeline_asset_sets_the_render_scale_and_hdr()
    {
        Camera main = f.AddCamera("Main");
        // The camera asks for HDR throughout, so the change from Rgba8 to RgbaHalf comes from the
        // assets: the first forbids HDR, the second leaves SupportsHdr at its default.
        main.Hdr = true;
        var fast = new RenderPipelineAsset { RenderScale = 0.5f, SupportsHdr = false };
        var ultra = new RenderPipelineAsset { RenderScale = 1.5f };
        f.Server.Quality.Levels[0].RenderPipeline = fast;
        f.Server.Quality.Levels[3].RenderPipeline = ultra;

        f.Server.Quality.SetQualityLevel(0);
        f.Server.Render();
        RecordedPass opaque = f.Device.Pass("Main/Opaque");
        // 1280×720 times 0.5 is 640×360; with the second asset's 1.5 it becomes 1920×1080, larger
        // than the screen.
        Assert.Equal((640, 360, RenderTextureFormat.Rgba8), (opaque.Target!.Width, opaque.Target.Height, opaque.Target.Format));

        f.Server.Quality.SetQualityLevel(3);
        f.Server.Render();
        opaque = f.Device.Pass("Main/Opaque");
        Assert.Equal((1920, 1080, RenderTextureFormat.RgbaHalf), (opaque.Target!.Width, opaque.Target.Height, opaque.Target.Format));

        // A level without an asset falls back to the default one, then to the server's own scale.
        f.Server.Quality.SetQualityLevel(1);
        f.Server.DefaultRenderPipeline = new RenderPipelineAsset { RenderScale = 0.25f };
        Assert.Equal(0.25f, f.Server.RenderScale);
        f.Server.DefaultRenderPipeline = null;
        Assert.Equal(1f, f.Server.RenderScale);
        // Level 3 was accepted above and 4 is refused, so 3 is the last index. The refusal must
        // come before any change, which is why the level is still 1 afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Server.Quality.SetQualityLevel(4));
        Assert.Equal(1, f.Server.Quality.GetQualityLevel());
    }

    [Theory]
    [InlineData(AmbientMode.Flat, 1f, 0.5f)]
    [InlineData(AmbientMode.Skybox, 0.5f, 0.25f)]
    [InlineData(AmbientMode.Trilight, 2f, 0.6f)]
    public void The_ambient_mode_picks_the_colour_every_surface_gets(AmbientMode mode, float intensity, float expected)
    {
        f.AddCamera("Main");
        f.Server.AmbientMode = mode;
        f.Server.AmbientSkyColor = new Color(0.5f, 0.5f, 0.5f);
        f.Server.AmbientEquatorColor = new Color(0.3f, 0.3f, 0.3f);
        f.Server.AmbientGroundColor = new Color(0.1f, 0.1f, 0.1f);
        f.Server.AmbientIntensity = intensity;

        f.Server.Render();

        // Flat and Skybox take the sky colour times the intensity (0.5 × 1 and 0.5 × 0.5),
        // Trilight the equator colour (0.3 × 2 = 0.6). Comparing to five decimals absorbs float
        // rounding.
        Assert.Equal(expected, f.Device.LastView.Ambient.X, 5);
        Assert.True(f.Server.Globals.TryGet("_AmbientGroundColor", out ShaderValue ground));
        // The ground colour is published scaled by the intensity in all three modes, not just in
        // Trilight: 0.1, 0.05 and 0.2 for the three rows.
        Assert.Equal(0.1f * intensity, ground.Vector.X, 5);
    }

    [Fact]
    public void A_shadow_casting_sun_draws_its_depth_first_and_hands_it_to_shaders_within_the_shadow_distance()
    {
        f.AddCamera("Main");
        f.AddCube("Box", new Vector3(0, 0, 5));
        f.AddCube("FarAway", new Vector3(0, 0, 500));
        var sun = new Node("Sun").AddComponent<Light>();
        sun.Shadows = LightShadows.Soft;
        // No quality level has an asset here, so this default applies. Its distance of 20 keeps
        // the box at 5 in the shadow pass and leaves the one at 500 out.
        f.Server.DefaultRenderPipeline = new RenderPipelineAsset { ShadowDistance = 20f, ShadowResolution = 512 };

        f.Server.Render();

        Assert.Equal("Shadows", f.PassNames()[0]);
        RecordedPass shadows = f.Device.Pass("Shadows");
        Assert.Equal(["Box"], shadows.Draws.Select(d => d.Label));
        Assert.Equal((512, RenderTextureFormat.RgbaFloat), (shadows.Target!.Width, shadows.Target.Format));
        Assert.True(f.Server.Globals.TryGet("_gShadowMap", out ShaderValue map));
        Assert.Same(f.Server.ShadowMap, map.Texture);
        // Rendering an unchanged scene again must not raise the version, so publishing equal
        // shadow values has to count as no change.
        int version = f.Server.Globals.Version;
        f.Server.Render();
        Assert.Equal(version, f.Server.Globals.Version);

        sun.Shadows = LightShadows.None;
        f.Server.Render();
        Assert.DoesNotContain("Shadows", f.PassNames());
        // With shadows off the parameters are still published, but as zero; a value left from the
        // frame before would keep the old shadow settings in force.
        Assert.True(f.Server.Globals.TryGet("_gShadowParams", out ShaderValue off));
        Assert.Equal(Vector4.Zero, off.Vector);
    }

    [Fact]
    public void Ambient_occlusion_draws_the_cameras_depth_and_a_pass_while_the_feature_is_active()
    {
        f.AddCamera("Main");
        f.AddCube("Box", new Vector3(0, 0, 5));
        var ssao = new ScreenSpaceAmbientOcclusion();
        var pipeline = new RenderPipelineAsset();
        pipeline.Renderer.Features.Add(ssao);
        f.Server.DefaultRenderPipeline = pipeline;

        f.Server.Render();
        Assert.Equal(["Main/Opaque", "Main/Depth", "Main/Post SSAO", "Main/Final"], f.PassNames());
        Assert.Same(ssao, pipeline.Renderer.GetFeature<ScreenSpaceAmbientOcclusion>());

        // The flag is read anew for each frame. Without the feature nothing needs the depth or an
        // image in between, so the depth, SSAO and final passes all go together.
        ssao.IsActive = false;
        f.Server.Render();
        Assert.Equal(["Main/Opaque"], f.PassNames());
    }

    [Fact]
    public void The_global_low_quality_keyword_selects_the_lit_shaders_cheap_variant()
    {
        f.AddCamera("Main");
        f.AddCube("Cup", new Vector3(0, 0, 5), new Material(LitShader.Create()));
        var variants = new List<string?>();
        // The third round switches the keyword off again, showing that the choice follows the
        // current global state and does not stick to the first or the cheap variant. The variant
        // is noted inside the loop because the next frame replaces the record.
        foreach (bool low in new[] { false, true, false })
        {
            f.Server.Globals.SetKeyword(LitShader.QualityLowKeyword, low);
            f.Server.Render();
            variants.Add(f.Device.Pass("Main/Opaque").Draws.Single().Variant);
        }
        Assert.Equal(["Lit/Forward", "Lit/Forward [_VoRP_Quality_Low]", "Lit/Forward"], variants);
    }
}
