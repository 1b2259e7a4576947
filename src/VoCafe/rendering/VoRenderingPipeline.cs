using Crema.Rendering;

namespace VoRendering;

/// <summary>Applies a quality preset to the render server: render scale, the active pipeline
/// asset, the engine's quality level, ambient occlusion and the low-quality keyword.</summary>
public sealed class VoRenderingPipeline
{
    private VoRPQualityData.QualityData? _qualityData;
    private VoRPGlobalData? _globalData;
    private VoRPRenderersData? _renderersData;
    private Camera? _mainCamera;
    private Light? _mainLight;
    private Volume? _volume;
    private int _defaultScreenWidth;
    private int _defaultScreenHeight;
    private int _screenWidth;
    private int _screenHeight;

    /// <summary>The camera the set-up draws with.</summary>
    public Camera? MainCamera
    {
        get => _mainCamera;
        set => _mainCamera = value;
    }

    /// <summary>The main directional light.</summary>
    public Light? MainLight
    {
        get => _mainLight;
        set => _mainLight = value;
    }

    /// <summary>The global post-processing volume.</summary>
    public Volume? VolumeGlobal
    {
        get => _volume;
        set => _volume = value;
    }

    /// <summary>The renderer whose features the presets switch, or null without a renderers asset.</summary>
    public RendererData? MainRendererData => _renderersData?.MainRendererData;

    /// <summary>The preset applied last.</summary>
    public VoRPQualityData.QualityData? QualityData => _qualityData;

    /// <summary>Rendering data shared by every preset.</summary>
    public VoRPGlobalData? GlobalData => _globalData;

    /// <summary>Screen width recorded at initialisation.</summary>
    public int DefaultScreenWidth => _defaultScreenWidth;

    /// <summary>Screen height recorded at initialisation.</summary>
    public int DefaultScreenHeight => _defaultScreenHeight;

    /// <summary>Current render width.</summary>
    public int ScreenWidth => _screenWidth;

    /// <summary>Current render height.</summary>
    public int ScreenHeight => _screenHeight;

    /// <summary>Stores the scene objects and data and records the screen size as default and current.</summary>
    public void Init(Camera? mainCamera, Light? mainLight, VoRPGlobalData? globalData, VoRPRenderersData? renderersData)
    {
        _mainCamera = mainCamera;
        _mainLight = mainLight;
        _globalData = globalData;
        _renderersData = renderersData;
        _defaultScreenWidth = _screenWidth = Screen.Width;
        _defaultScreenHeight = _screenHeight = Screen.Height;
    }

    /// <summary>The render scale a preset's target width gives on a screen this wide.</summary>
    public static float RenderScaleFor(int resolution, int screenWidth)
    {
        float scale = resolution >= 1 && screenWidth > 0 ? (float)resolution / screenWidth : 1f;
        return Math.Clamp(scale, VoRPConstant.MinResolutionScale, VoRPConstant.MaxResolutionScale);
    }

    /// <summary>Applies <paramref name="qualityData"/> at <paramref name="qualityLevel"/>.</summary>
    public void SwitchGraphicsQuality(VoRPQualityData.QualityData qualityData, VoRPQualityDef.eQualityLevel qualityLevel)
    {
        ArgumentNullException.ThrowIfNull(qualityData);
        _qualityData = qualityData;
        float scale = RenderScaleFor(qualityData.Resolution, _defaultScreenWidth);
        _screenHeight = (int)MathF.Floor(scale * _defaultScreenHeight);
        RenderPipelineAsset? asset = qualityData.RPAsset;
        if (asset is not null)
        {
            asset.RenderScale = scale;
            // The presets' assets draw with the main renderer, whose features the presets switch.
            if (MainRendererData is { } renderer)
            {
                asset.Renderer = renderer;
            }
        }
        if (RenderServer.Current is { } server)
        {
            server.DefaultRenderPipeline = asset;
            QualitySettings quality = server.Quality;
            if ((uint)qualityLevel < (uint)quality.Levels.Count)
            {
                quality.SetQualityLevel((int)qualityLevel);
            }
            else
            {
                Crema.Diagnostics.EngineLog.Error($"Quality level {qualityLevel} is not among the engine's {quality.Levels.Count} levels; the level stays {quality.GetQualityLevel()}");
            }
            quality.RenderPipeline = asset;
        }
        EnableSSAO(qualityData.EnableSSAO);
        SetShaderKeyWords(qualityData.ShaderQuality);
    }

    /// <summary>Switches the main renderer's ambient-occlusion feature; nothing without one.</summary>
    public void EnableSSAO(bool enable)
    {
        if (VoRPUtil.GetRendererFeature<ScreenSpaceAmbientOcclusion>(MainRendererData) is { } ssao)
        {
            ssao.IsActive = enable;
        }
    }

    /// <summary>Sets or clears the global low-quality keyword for the shader family.</summary>
    public static void SetShaderKeyWords(VoRPQualityDef.eQualityShader qualityShader)
    {
        switch (qualityShader)
        {
            case VoRPQualityDef.eQualityShader.eQS_High:
                Shader.DisableKeyword(VoRPShaderIDs.KwQualityLow);
                break;
            case VoRPQualityDef.eQualityShader.eQS_Fast:
                Shader.EnableKeyword(VoRPShaderIDs.KwQualityLow);
                break;
        }
    }
}
