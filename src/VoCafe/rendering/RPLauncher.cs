using Crema;
using Crema.Rendering;

namespace VoRendering;

/// <summary>Placed in a scene to start the rendering set-up before its first frame.</summary>
public sealed class RPLauncher : Behaviour
{
    /// <summary>The quality presets.</summary>
    public VoRPQualityData? QualityData { get; set; }

    /// <summary>The platform type.</summary>
    public VoRPQualityDef.eQualityType QualityType { get; set; } = VoRPQualityDef.eQualityType.eQT_PC;

    /// <summary>The level used unless the player chose another one before.</summary>
    public VoRPQualityDef.eQualityLevel QualityLevel { get; set; } = VoRPQualityDef.eQualityLevel.eQL_High;

    /// <summary>Rendering data shared by every preset.</summary>
    public VoRPGlobalData? GlobalData { get; set; }

    /// <summary>The renderers the presets draw with.</summary>
    public VoRPRenderersData? RenderersData { get; set; }

    /// <summary>The scene holds its own light and volume nodes.</summary>
    public bool WorkScene { get; set; } = true;

    /// <summary>Starts the manager with the launcher's values.</summary>
    public void Init() => VoRPManager.Init(WorkScene, QualityData, QualityType, QualityLevel, GlobalData, RenderersData);

    /// <summary>What a scene looks like before the set-up runs: shadows black.</summary>
    public static void InitDefautValue() => Shader.SetGlobalColor(VoRPShaderIDs.ShadowColor, Color.Black);

    /// <inheritdoc />
    protected override void Start() => Init();
}
