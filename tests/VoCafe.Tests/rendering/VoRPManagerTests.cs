/*
 * Tests the VoRPManager from Init to a change of quality, together with the preset lookup in
 * VoRPQualityData and the sizes kept by VoRenderingPipeline. Init either builds the light and
 * volume nodes or, in a work scene, looks for those already there and logs what is missing.
 * SwitchQuality looks up a preset by type and level and hands it to the pipeline, which sets the
 * render scale, the asset, the engine level and the ambient occlusion. The manager is reached
 * through static members but belongs to the current RenderingWorld, so a world has to exist before
 * Init is called.
 */
using Crema;
using Crema.Rendering;
using VoRendering;
using static VoRendering.VoRPQualityDef;

namespace VoCafe.Tests.Rendering;

public sealed class VoRPManagerTests : IDisposable
{
    private readonly RenderingWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The data may be null, which one test uses to run without presets. A test that wants to look
    /// at the renderer data passes its own object and keeps the reference.
    /// </summary>
    private static void InitOutside(VoRPQualityData? data, eQualityLevel level = eQualityLevel.eQL_High, VoRPRenderersData? renderers = null) =>
        VoRPManager.Init(false, data, eQualityType.eQT_PC, level, new VoRPGlobalData(), renderers ?? new VoRPRenderersData());

    [Theory]
    [InlineData(-1, 1440, 1.0f)]
    [InlineData(0, 1440, 1.0f)]
    [InlineData(720, 1440, 0.5f)]
    [InlineData(2880, 1440, 2.0f)]
    [InlineData(5000, 1440, 2.0f)]
    [InlineData(100, 1440, 0.1f)]
    [InlineData(1440, 1440, 1.0f)]
    public void The_render_scale_is_the_target_width_over_the_screen_width_within_limits(int resolution, int width, float expected)
    {
        // A resolution of zero or below means no scaling. Otherwise the quotient is held between
        // 0.1 and 2: 5000 / 1440 is about 3.47 and becomes 2, and 100 / 1440 is about 0.07 and
        // becomes 0.1.
        Assert.Equal(expected, VoRenderingPipeline.RenderScaleFor(resolution, width), 5);
    }

    [Fact]
    public void A_preset_of_720_on_a_1440_by_3120_screen_renders_at_half_size_with_height_1560()
    {
        // Creating this world makes it the current one, so the Init below works on the 1440 by
        // 3120 screen and not on the world of the class.
        using var tall = new RenderingWorldScope(1440, 3120);
        var data = new VoRPQualityData { PCQualityDatas = new() { QDatas = [new() { Resolution = 720, RPAsset = new RenderPipelineAsset() }] } };
        VoRPManager.Init(false, data, eQualityType.eQT_PC, eQualityLevel.eQL_Fast, null, null);

        VoRenderingPipeline rp = VoRPManager.Instance!.Pipeline!;
        // The scale is 720 / 1440 = 0.5, which gives a height of 3120 * 0.5 = 1560. ScreenWidth
        // stays at the full 1440.
        Assert.Equal((1440, 3120, 1440, 1560), (rp.DefaultScreenWidth, rp.DefaultScreenHeight, rp.ScreenWidth, rp.ScreenHeight));
        Assert.Equal(0.5f, tall.World.Server.RenderScale);
    }

    [Theory]
    [InlineData(eQualityType.eQT_PC, eQualityLevel.eQL_Fast, "Level 0")]
    [InlineData(eQualityType.eQT_PC, eQualityLevel.eQL_Ultra, "Level 3")]
    [InlineData(eQualityType.eQT_Mobile, eQualityLevel.eQL_High, "Level 2")]
    [InlineData(eQualityType.eQT_Mobile, eQualityLevel.eQL_Ultra, null)]
    [InlineData((eQualityType)7, eQualityLevel.eQL_Fast, null)]
    [InlineData(eQualityType.eQT_PC, (eQualityLevel)(-1), null)]
    public void Preset_lookup_by_type_and_level(eQualityType type, eQualityLevel level, string? expected)
    {
        // The level serves as an index into the list of its type, with Fast as 0 and Ultra as 3.
        // The mobile list of the test presets ends at High, so Ultra finds nothing there; an
        // unknown type or a negative level also gives null instead of an exception.
        Assert.Equal(expected, VoRPQualityData.GetQualityData(RenderingWorld.Presets(), type, level)?.RPAsset?.Name);
        Assert.Null(VoRPQualityData.GetQualityData(null, type, level));
        Assert.Null(VoRPQualityData.GetQualityData(new VoRPQualityData(), type, level));
        // Here the lists exist but are empty, so even level 0 is out of range.
        Assert.Null(VoRPQualityData.GetQualityData(new VoRPQualityData { PCQualityDatas = new(), MobileQualityDatas = new() }, type, level));
    }

    [Fact]
    public void Every_lookup_rebuilds_the_volume_table_with_exactly_the_four_flags()
    {
        VoRPQualityData data = RenderingWorld.Presets();
        VoRPQualityData.QualityData preset = VoRPQualityData.GetQualityData(data, eQualityType.eQT_PC, eQualityLevel.eQL_Medium)!;
        Assert.Equal([typeof(Bloom), typeof(DepthOfField), typeof(ColorAdjustments), typeof(Tonemapping)], preset.VolumeDic.Keys);
        Assert.Equal([true, false, true, true], preset.VolumeDic.Values);

        preset.EnableBloom = false;
        preset.EnableTonemapping = false;
        // The table is a copy of the flags made during a lookup, so a changed flag does not show
        // in it until the next lookup. Code that edits a preset has to look it up again before it
        // reads the table.
        Assert.True(preset.VolumeDic[typeof(Bloom)]);
        VoRPQualityData.GetQualityData(data, eQualityType.eQT_PC, eQualityLevel.eQL_Medium);
        Assert.Equal(4, preset.VolumeDic.Count);
        // The second lookup refills the table of the same preset object: bloom and tonemapping are
        // now off, and there are still four entries, not eight.
        Assert.Equal([false, false, true, false], preset.VolumeDic.Values);
    }

    [Fact]
    public void Init_twice_outside_a_work_scene_builds_the_light_and_volume_nodes_once()
    {
        InitOutside(RenderingWorld.Presets());
        // The second call must find the manager of the first and reuse its nodes; the name check
        // below would otherwise find two of each.
        InitOutside(RenderingWorld.Presets());

        string[] names = RenderingWorld.AllNodes(w.World).Select(n => n.Name).ToArray();
        foreach (string name in new[] { "Vo RP Manager", "LightRoot", "MainLight", "Vo Volume", "Volume Global" })
        {
            Assert.Single(names, name);
        }
        VoRPManager m = VoRPManager.Instance!;
        Assert.True(VoRPManager.IsInited);
        Assert.Equal(LightType.Directional, m.MainLight!.Type);
        Assert.Equal(LightShadows.Soft, m.MainLight.Shadows);
        Assert.Equal((true, 1f, 11), (m.VolumeGlobal!.IsGlobal, m.VolumeGlobal.Weight, m.VolumeGlobal.Node.Layer));
        Assert.Equal("Vo Volume", m.VolumeGlobal.Transform.Parent!.Node.Name);
        Assert.Same(m.Transform, m.VolumeGlobal.Transform.Parent.Parent);
        // The manager's node sits in the persistent scene, so its light and volume are not tied to
        // an ordinary scene.
        Assert.Same(w.World.Scenes.PersistentScene, m.Node.Scene);
        Assert.Contains(w.Log.Lines, l => l.Message == "------------- Vo Rendering pipeline init start ------------- ");
        Assert.Contains(w.Log.Lines, l => l.Message == "------------- Vo Rendering pipeline init  complete -------------");
    }

    [Fact]
    public void Instance_before_init_logs_and_yields_none()
    {
        Assert.False(VoRPManager.IsInited);
        // Reading Instance too early does not throw: it writes an error line and gives null.
        // IsInited answers the same question as a plain flag.
        Assert.Null(VoRPManager.Instance);
        Assert.Contains("Vo RP Managet Instance is null. Call init first.", w.Errors);
    }

    [Fact]
    public void A_work_scene_without_a_light_root_logs_it_and_still_finds_the_volume_and_applies_the_preset()
    {
        var volumeNode = new Node("Vo Volume");
        var globalNode = new Node("Volume Global", volumeNode.Transform);
        Volume volume = globalNode.AddComponent<Volume>();
        // The manager finds its main camera by this tag.
        Camera main = new Node("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();

        VoRPManager.Init(true, RenderingWorld.Presets(), eQualityType.eQT_PC, eQualityLevel.eQL_Fast, null, null);

        Assert.Contains("无法找到 Light Root, 请先创建渲染环境。", w.Errors);
        VoRPManager m = VoRPManager.Instance!;
        // The missing light root costs the manager its light and nothing more: the search goes on
        // to the volume, and the preset is applied as the last checks show.
        Assert.Null(m.MainLight);
        Assert.Same(volume, m.VolumeGlobal);
        // A volume that was found is moved to the same layer as one that Init builds.
        Assert.Equal(11, globalNode.Layer);
        Assert.Same(main, m.MainCamera);
        Assert.Equal(0, w.Server.Quality.GetQualityLevel());
        Assert.True(Shader.IsKeywordEnabled("_VoRP_Quality_Low"));
    }

    [Theory]
    [InlineData(false, false, "无法找到 Volume, 请先创建渲染环境")]
    [InlineData(true, false, "无法找到 Volume Global, 请先创建渲染环境")]
    [InlineData(true, true, "Volume Global 为空, 请先创建渲染环境")]
    public void A_work_scene_missing_part_of_the_volume_says_which(bool parent, bool child, string error)
    {
        new Node("LightRoot");
        // The node has the right name but no Light component, so the search gets past the light
        // root and reports the light itself as empty.
        new Node("MainLight");
        if (parent)
        {
            var p = new Node("Vo Volume");
            if (child)
            {
                // Constructing the node is enough to put it in the scene. It carries no Volume
                // component, which leads to the third message, the one for an empty volume.
                new Node("Volume Global", p.Transform);
            }
        }

        VoRPManager.Init(true, RenderingWorld.Presets(), eQualityType.eQT_PC, eQualityLevel.eQL_High, null, null);

        Assert.Contains(error, w.Errors);
        Assert.Contains("Main Light 为空, 请先创建渲染环境。", w.Errors);
        // Missing parts are logged but do not stop Init, so the manager exists in all three cases.
        Assert.True(VoRPManager.IsInited);
    }

    [Fact]
    public void Shader_quality_sets_and_clears_the_low_quality_keyword()
    {
        InitOutside(RenderingWorld.Presets(), eQualityLevel.eQL_High);
        VoRPManager m = VoRPManager.Instance!;
        var seen = new List<bool>();
        // Starting from High, the levels switch the keyword on, off and on again. The middle step
        // shows that a better level clears it, which matters because the keyword is global and
        // would otherwise stay set.
        foreach (eQualityLevel level in new[] { eQualityLevel.eQL_Fast, eQualityLevel.eQL_High, eQualityLevel.eQL_Fast })
        {
            m.SwitchQuality(eQualityType.eQT_PC, level);
            seen.Add(Shader.IsKeywordEnabled(VoRPShaderIDs.KwQualityLow));
        }
        Assert.Equal([true, false, true], seen);
    }

    [Fact]
    public void Switching_applies_scale_pipeline_asset_engine_level_and_ambient_occlusion_and_a_missing_preset_changes_nothing()
    {
        var renderers = new VoRPRenderersData();
        InitOutside(RenderingWorld.Presets(), eQualityLevel.eQL_Fast, renderers);
        VoRPManager m = VoRPManager.Instance!;
        // The feature is fetched once and read again after the switch, so the preset has to toggle
        // this very object.
        ScreenSpaceAmbientOcclusion ssao = renderers.MainRendererData!.GetFeature<ScreenSpaceAmbientOcclusion>()!;
        Assert.Equal((0.25f, false, 0), (w.Server.RenderScale, ssao.IsActive, w.Server.Quality.GetQualityLevel()));

        m.SwitchQuality(eQualityType.eQT_Mobile, eQualityLevel.eQL_High);
        Assert.Equal((0.75f, true, 2), (w.Server.RenderScale, ssao.IsActive, w.Server.Quality.GetQualityLevel()));
        Assert.Equal("Level 2", w.Server.CurrentRenderPipeline!.Name);
        Assert.Same(renderers.MainRendererData, w.Server.CurrentRenderPipeline.Renderer);
        // The height follows the new scale: 720 * 0.75 = 540.
        Assert.Equal(540, m.Pipeline!.ScreenHeight);

        // There is no mobile Ultra preset. The pipeline keeps the scale, engine level and preset
        // of the last switch, while the manager's own QualityData becomes null, so the two can
        // differ after such a call.
        m.SwitchQuality(eQualityType.eQT_Mobile, eQualityLevel.eQL_Ultra);
        Assert.Equal((0.75f, 2, "Level 2"), (w.Server.RenderScale, w.Server.Quality.GetQualityLevel(), m.Pipeline.QualityData!.RPAsset!.Name));
        Assert.Null(m.QualityData);
    }

    [Fact]
    public void Without_a_quality_asset_switching_is_ignored_and_the_level_not_recorded()
    {
        InitOutside(null);
        VoRPManager m = VoRPManager.Instance!;
        m.SwitchQuality(eQualityType.eQT_Mobile, eQualityLevel.eQL_Fast);
        // The call returns before it stores its arguments, so the manager still reports the type
        // and level given to Init.
        Assert.Equal((eQualityType.eQT_PC, eQualityLevel.eQL_High), (m.QualityType, m.QualityLevel));
    }

    [Fact]
    public void The_players_quality_level_is_remembered_and_wins_over_the_launchers_on_the_next_start()
    {
        InitOutside(RenderingWorld.Presets(), eQualityLevel.eQL_High);
        VoRPManager.Instance!.SwitchQuality(eQualityType.eQT_PC, eQualityLevel.eQL_Medium);
        // SwitchQuality saves the level as its number, and Medium is 1.
        Assert.Equal(1, Crema.Storage.Prefs.GetInt(VoRPManager.QualityLevelKey));

        // Removing the manager's node stands for the end of a session. The saved level outlives
        // it, so the launcher below starts at Medium.
        CremaObject.DestroyImmediate(VoRPManager.Instance!.Node);
        var launcher = new Node("Vo RP Launcher").AddComponent<RPLauncher>();
        launcher.QualityData = RenderingWorld.Presets();
        launcher.WorkScene = false;
        // The launcher calls Init when it starts, which takes a frame.
        w.Host.RunFrames(1);

        Assert.Equal(eQualityLevel.eQL_Medium, VoRPManager.Instance!.QualityLevel);
        Assert.Equal(1, w.Server.Quality.GetQualityLevel());
    }

    [Fact]
    public void Main_camera_light_and_volume_written_on_the_manager_reach_the_pipeline()
    {
        InitOutside(RenderingWorld.Presets());
        VoRPManager m = VoRPManager.Instance!;
        Camera cam = new Node("Cam").AddComponent<Camera>();
        m.MainCamera = cam;
        m.MainLight = null;
        Assert.Same(cam, m.Pipeline!.MainCamera);
        // Null is passed on as well, so clearing the light on the manager also clears it in the
        // pipeline.
        Assert.Null(m.Pipeline.MainLight);
    }

    [Fact]
    public void The_manager_belongs_to_its_world_and_a_new_world_starts_without_one()
    {
        InitOutside(RenderingWorld.Presets());
        Assert.True(VoRPManager.IsInited);
        using (var second = new RenderingWorldScope(640, 360))
        {
            // The first world still has its manager, but the question is answered for the current
            // world, and that one has none.
            Assert.False(VoRPManager.IsInited);
        }
    }

    /// <summary>A second world of its own size for one test (the class's world stays current afterwards).</summary>
    private sealed class RenderingWorldScope(int width, int height) : IDisposable
    {
        public RenderingWorld World { get; } = new(width, height);

        public void Dispose() => World.Dispose();
    }
}
