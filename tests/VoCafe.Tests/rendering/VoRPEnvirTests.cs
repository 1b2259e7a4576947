/*
 * Tests how a VoRPEnvir carries an authored profile into the running renderer: sun, shadows, post
 * effects, ambient light and sky box. The constructor fills one profile with values that are easy
 * to recognise, Init creates the VoRPManager from the test presets, and StartedEnvir makes an
 * environment that has lived through its first frame. SetEnvir then joins the two and applies the
 * profile under the current quality preset. That order matters, because an environment that has
 * not had its first frame applies nothing. The volume components are fields, so a test can see
 * directly which of them the preset switched.
 */
using System.Numerics;
using Crema;
using Crema.Rendering;
using Vo.Graphics;
using VoRendering;
using static VoRendering.VoRPQualityDef;

namespace VoCafe.Tests.Rendering;

public sealed class VoRPEnvirTests : IDisposable
{
    private readonly RenderingWorld w = new();
    private readonly Bloom bloom = new();
    private readonly DepthOfField dof = new();
    private readonly Vignette other = new();
    private readonly VoRPEnvirProfile profile;

    /// <summary>
    /// The profile exists in memory alone and no sky box is set, so a test that needs one adds it
    /// before the environment is applied.
    /// </summary>
    public VoRPEnvirTests()
    {
        var volume = new VolumeProfile { Name = "Cafe" };
        volume.Components.AddRange([bloom, dof, other]);
        profile = new VoRPEnvirProfile { Name = "Cafe" };
        profile.Volume.Profile = volume;
        profile.MainLight.LightColor = Color.Red;
        profile.MainLight.LightIntensity = 1.5f;
        profile.MainLight.LightRotation = new Vector3(50, -30, 0);
        profile.Shadow.ShadowDistance = 25f;
        profile.Shadow.ShadowColor = new Color(0.2f, 0.1f, 0.3f);
        profile.Shadow.ShadowBlurRadius = 2f;
        profile.EnvironmentLighting.AmbientMode = AmbientMode.Trilight;
        profile.EnvironmentLighting.ReflectionBounces = 3;
    }

    public void Dispose() => w.Dispose();

    /// <summary>An authored component of a kind the presets do not switch.</summary>
    private sealed class Vignette : VolumeComponent
    {
        protected override void Render(PostEffectContext context, RenderTexture source, RenderTexture destination) =>
            context.Blit(source, destination);
    }

    /// <summary>
    /// The profile is assigned before the frame runs, so the environment already has it when it
    /// starts.
    /// </summary>
    private VoRPEnvir StartedEnvir()
    {
        VoRPEnvir envir = new Node("Vo RP Envir").AddComponent<VoRPEnvir>();
        envir.envirProfile = profile;
        w.Host.RunFrames(1);
        return envir;
    }

    /// <summary>
    /// The first argument says this is no work scene, so Init builds the light and volume nodes
    /// itself instead of looking for them.
    /// </summary>
    private static void Init(eQualityLevel level = eQualityLevel.eQL_Medium) =>
        VoRPManager.Init(false, RenderingWorld.Presets(), eQualityType.eQT_PC, level, null, null);

    [Fact]
    public void Setting_the_environment_applies_sun_shadows_volume_and_lighting_under_the_preset()
    {
        Init();
        VoRPEnvir envir = StartedEnvir();
        // Switched off by hand, so that the check below can tell a flag left alone from one the
        // preset switched on.
        other.Active = false;
        VoRPManager m = VoRPManager.Instance!;

        m.SetEnvir(envir);

        Assert.Same(envir, m.Envir);
        Assert.Same(m, envir.RPManager);
        Assert.Equal((Color.Red, 1.5f), (m.MainLight!.Color, m.MainLight.Intensity));
        // The profile holds Euler angles in degrees and the light a quaternion. A dot product
        // close to 1 means the same rotation and tolerates rounding.
        Assert.True(Quaternion.Dot(Rotations.FromEuler(50, -30, 0), m.MainLight.Transform.Rotation) > 0.9999f);
        Assert.Equal(25f, w.Server.CurrentRenderPipeline!.ShadowDistance);
        Assert.True(w.Server.Globals.TryGet("_gShadowColor", out ShaderValue shadow));
        Assert.Equal(new Color(0.2f, 0.1f, 0.3f), shadow.Color);
        Assert.True(w.Server.Globals.TryGet("_gShadowBlurRadius", out ShaderValue blur));
        Assert.Equal(2f, blur.Float);
        // Medium keeps bloom and drops depth of field; a kind the presets do not name keeps its flag.
        Assert.Equal((true, false, false), (bloom.Active, dof.Active, other.Active));
        Assert.Equal((AmbientMode.Trilight, 3), (w.Server.AmbientMode, w.Server.ReflectionBounces));
        Assert.Null(w.Server.Skybox);
    }

    [Fact]
    public void The_volume_gets_one_instance_named_after_the_source_sharing_its_components()
    {
        Init(eQualityLevel.eQL_Ultra);
        VoRPEnvir envir = StartedEnvir();
        VoRPManager m = VoRPManager.Instance!;
        m.SetEnvir(envir);
        VolumeProfile first = m.VolumeGlobal!.SharedProfile!;

        // The switch goes from Ultra to Fast while the environment is set, so its volume is
        // applied a second time. The instance made for the first application is reused, not
        // replaced.
        m.SwitchQuality(eQualityType.eQT_PC, eQualityLevel.eQL_Fast);

        Assert.Same(first, m.VolumeGlobal.SharedProfile);
        Assert.Equal("Cafe_Instance", first.Name);
        // The list is a copy but the components in it are shared. Switching a flag through the
        // instance therefore changes bloom and dof themselves, while emptying the instance's list
        // leaves the source's list whole.
        Assert.NotSame(profile.Volume.Profile!.Components, first.Components);
        Assert.Equal(profile.Volume.Profile.Components, first.Components);
        Assert.Equal((false, false), (bloom.Active, dof.Active));

        // The instance lives as long as the environment: destroying the component clears and
        // destroys it, and the authored profile keeps its three components.
        CremaObject.DestroyImmediate(envir);
        Assert.Equal(3, profile.Volume.Profile.Components.Count);
        Assert.Empty(first.Components);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void Copy_rules_of_a_volume_profile()
    {
        VolumeProfile? dst = null;
        VoRPUtil.CopyVolumeProfile(null, ref dst);
        Assert.Null(dst);
        var src = new VolumeProfile { Name = "Src" };
        src.Components.Add(bloom);
        VoRPUtil.CopyVolumeProfile(src, ref dst);
        Assert.Equal(("Src_Instance", bloom), (dst!.Name, dst.Components.Single()));
        VolumeProfile kept = dst;
        // A null source leaves the destination as it is, whether that is null, as above, or an
        // instance that already holds components.
        VoRPUtil.CopyVolumeProfile(null, ref dst);
        Assert.Same(kept, dst);
        Assert.Single(dst.Components);
    }

    [Fact]
    public void Before_its_first_frame_the_environment_applies_nothing_and_without_a_pipeline_asset_the_light_is_left_alone()
    {
        Init();
        VoRPEnvir envir = new Node("Envir").AddComponent<VoRPEnvir>();
        envir.envirProfile = profile;
        VoRPManager m = VoRPManager.Instance!;
        m.SetEnvir(envir);
        // SetEnvir has linked the environment, but it has not started yet, so the light still has
        // its white default instead of the profile's red.
        Assert.Equal(Color.White, m.MainLight!.Color);

        w.Host.RunFrames(1);
        w.Server.Quality.RenderPipeline = null;
        profile.EnvironmentLighting.Skybox = null;
        // With no pipeline asset the light part is skipped, while the ambient mode is still
        // applied.
        envir.ManualUpdate();
        Assert.Equal(Color.White, m.MainLight.Color);
        Assert.Equal(AmbientMode.Trilight, w.Server.AmbientMode);
        Assert.NotNull(m.VolumeGlobal!.SharedProfile);
    }

    [Fact]
    public void A_second_effect_of_one_type_is_refused()
    {
        VoRPEnvir envir = StartedEnvir();
        Assert.True(envir.HasEnvirEffect(typeof(LitGIEffect)));
        // A started environment already owns a LitGIEffect, so adding one more of that type
        // throws.
        var e = Assert.Throws<InvalidOperationException>(() => envir.AddEnvirEffect<LitGIEffect>());
        Assert.Equal("Effect already existsLitGIEffect", e.Message);
    }

    [Fact]
    public void A_sky_box_gets_its_rotation_and_an_environment_snapshot_round_trips()
    {
        var sky = new Material(RenderFixtureShader());
        profile.EnvironmentLighting.Skybox = sky;
        profile.EnvironmentLighting.SkyboxRotation = 45f;
        Init();
        VoRPEnvir envir = StartedEnvir();
        VoRPManager.Instance!.SetEnvir(envir);
        Assert.Same(sky, w.Server.Skybox);
        // The angle is written into the sky material itself, as its _Rotation property.
        Assert.Equal(45f, sky.GetFloat("_Rotation"));

        var snapshot = new EnvironmentData();
        snapshot.GatherEnvironmentData();
        // Sky box and ambient mode are overwritten after the snapshot was taken, so that applying
        // it has something to bring back.
        w.Server.Skybox = null;
        w.Server.AmbientMode = AmbientMode.Flat;
        // The full name is needed because plain Environment would also match System.Environment.
        Vo.Graphics.Environment env = new Node("Env").AddComponent<Vo.Graphics.Environment>();
        env.environmentData = snapshot;
        env.ApplEnvironment();
        Assert.Equal((sky, AmbientMode.Trilight, 3), (w.Server.Skybox, w.Server.AmbientMode, w.Server.ReflectionBounces));
    }

    private static Shader RenderFixtureShader() => LitShader.Create("Sky");
}
