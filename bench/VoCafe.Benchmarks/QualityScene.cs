/*
 * Builds a fixed scene out of scaled cubes, a camera and an environment profile, and switches
 * quality levels over it. The calls depend on their order: the constructor loads the presets,
 * Build creates the nodes and initialises VoRPManager, a frame runs, and Apply then hands the
 * environment to the manager. Switch is static and acts on the manager's shared instance, so it
 * too relies on Build having run.
 */
using System.Numerics;
using Crema;
using Crema.Rendering;
using Crema.Resources;
using Vo;
using VoRendering;
using static VoRendering.VoRPQualityDef;

namespace VoCafe.Benchmarks;

/// <summary>A small café corner (floor, counter, cups, a bright lamp) under the game's own
/// quality presets and an environment profile, for screenshots and the frame benchmark.</summary>
internal sealed class QualityScene
{
    /// <summary>
    /// Null until Build sets it; Apply passes it on as it stands.
    /// </summary>
    private VoRPEnvir? envir;

    public QualityScene(World world)
    {
        string content = GameBoot.FindContentFolder() ?? throw new InvalidOperationException("content/ not found above the binaries");
        var store = new ResourceStore(world, Path.Combine(content, "Resources"));
        Presets = store.Load<VoRPQualityData>("Rendering/VoRPQualityData") ?? throw new InvalidOperationException("no quality presets");
    }

    public VoRPQualityData Presets { get; }

    public void Build()
    {
        Shader lit = LitShader.Create();
        Mesh cube = PrimitiveMeshes.Cube();
        // The boxes share one mesh, but each gets its own material, so colour and gloss can differ
        // per box.
        void Box(string name, Vector3 at, Vector3 size, Color color, float gloss = 0.3f)
        {
            var r = new Node(name).AddComponent<MeshRenderer>();
            r.Mesh = cube;
            var m = new Material(lit) { Color = color };
            m.SetFloat("_Gloss", gloss);
            r.SharedMaterial = m;
            r.Transform.Position = at;
            r.Transform.LocalScale = size;
        }
        Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(12, 0.2f, 12), new Color(0.55f, 0.36f, 0.22f));
        Box("Wall", new Vector3(0, 2, 3), new Vector3(12, 4, 0.2f), new Color(0.85f, 0.8f, 0.7f));
        Box("Counter", new Vector3(0, 0.5f, 1), new Vector3(4, 1, 1), new Color(0.75f, 0.7f, 0.65f), 0.6f);
        // Centres run from x = -1.6 to 1.6 in steps of 0.8, within the counter's -2 to 2. The
        // counter's top is at 0.5 + 0.5 = 1, and a cup centred at 1.15 with half height 0.15
        // stands exactly on it.
        for (int i = 0; i < 5; i++)
        {
            Box($"Cup {i}", new Vector3(-1.6f + i * 0.8f, 1.15f, 0.9f), new Vector3(0.3f, 0.3f, 0.3f),
                i % 2 == 0 ? new Color(0.9f, 0.9f, 0.95f) : new Color(0.8f, 0.3f, 0.2f), 0.8f);
        }
        // The colour channels exceed 1, above the bloom threshold of 1 set below.
        Box("Lamp", new Vector3(1.5f, 2.6f, 1.5f), new Vector3(0.4f, 0.4f, 0.4f), new Color(6f, 5f, 3.5f));
        Box("Table", new Vector3(-2.5f, 0.4f, -1.5f), new Vector3(1.2f, 0.8f, 1.2f), new Color(0.4f, 0.25f, 0.15f));

        var camera = new Node("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2.6f, -5.5f);
        // Looking along (0, -1.8, 6.5) from (0, 2.6, -5.5) passes through (0, 0.8, 1), which is
        // inside the counter.
        camera.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(0, -1.8f, 6.5f)), new Vector3(0f, 1f, 0f));
        camera.Hdr = true;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);

        var volume = new VolumeProfile { Name = "Cafe look" };
        volume.Components.AddRange([
            new Bloom { Threshold = 1f, Intensity = 1.2f, Scatter = 2f },
            new DepthOfField { BlurStart = 0.35f, BlurEnd = 0.95f, FocusCenter = 0.55f },
            new ColorAdjustments { PostExposure = -0.2f, Contrast = 15f, Saturation = 15f, ColorFilter = new Color(1f, 0.96f, 0.9f) },
            new Tonemapping { Mode = TonemappingMode.Aces }]);
        var profile = new VoRPEnvirProfile { Name = "Cafe" };
        profile.MainLight.LightIntensity = 0.9f;
        profile.MainLight.LightRotation = new Vector3(50f, -35f, 0f);
        profile.Shadow.ShadowColor = new Color(0.15f, 0.1f, 0.2f);
        profile.Shadow.ShadowBlurRadius = 1.5f;
        profile.Shadow.ShadowDistance = 20f;
        profile.Volume.Profile = volume;
        profile.EnvironmentLighting.AmbientMode = AmbientMode.Trilight;
        profile.EnvironmentLighting.AmbientIntensity = 0.45f;
        envir = new Node(VoRPConstant.NameEnvir).AddComponent<VoRPEnvir>();
        envir.envirProfile = profile;
        // High is only the starting level; Switch changes it later without rebuilding the nodes.
        VoRPManager.Init(false, Presets, eQualityType.eQT_PC, eQualityLevel.eQL_High, null, new VoRPRenderersData());
    }

    /// <summary>After the environment's first frame: makes it current.</summary>
    public void Apply() => VoRPManager.Instance!.SetEnvir(envir);

    public static void Switch(eQualityLevel level) => VoRPManager.Instance!.SwitchQuality(eQualityType.eQT_PC, level);
}
