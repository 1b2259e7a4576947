using Crema;
using Crema.Diagnostics;
using Crema.Rendering;
using Crema.Storage;

namespace VoRendering;

/// <summary>
/// The rendering set-up of the game, one per world: finds or creates the main directional light
/// and the global post-processing volume once, keeps the main camera, and switches the renderer
/// between quality presets. The quality level a player chose is remembered in the preferences
/// (<see cref="QualityLevelKey"/>) and wins over the launcher's level on the next start.
/// </summary>
public sealed class VoRPManager : Behaviour
{
    /// <summary>Preference key of the remembered quality level.</summary>
    public const string QualityLevelKey = "VoRP.QualityLevel";

    private bool _init;
    private VoRenderingPipeline? _rp;
    private Camera? _mainCamera;
    private Light? _mainLight;
    private Volume? _volume;
    private VoRPQualityData? _qualityData;
    private VoRPQualityDef.eQualityType _qualityType;
    private VoRPQualityDef.eQualityLevel _qualityLevel;
    private VoRPGlobalData? _globalData;
    private VoRPRenderersData? _renderersData;
    private VoRPEnvir? _envir;

    private static VoRPManager? _instance
    {
        get
        {
            VoRPManager? m = World.HasCurrent ? World.Current.Services.Get<VoRPManager>() : null;
            return m is null || m.IsDestroyed ? null : m;
        }
    }

    /// <summary>The manager; null (after an error line) before <see cref="Init"/>.</summary>
    public static VoRPManager? Instance
    {
        get
        {
            VoRPManager? m = _instance;
            if (m is null)
            {
                EngineLog.Error("Vo RP Managet Instance is null. Call init first.");
            }
            return m;
        }
    }

    /// <summary>True once a manager exists and has been initialised.</summary>
    public static bool IsInited => _instance is { _init: true };

    /// <summary>The camera the set-up draws with; also written into the pipeline.</summary>
    public Camera? MainCamera
    {
        get => _mainCamera;
        set
        {
            _mainCamera = value;
            _rp?.MainCamera = value;
        }
    }

    /// <summary>The main directional light; also written into the pipeline.</summary>
    public Light? MainLight
    {
        get => _mainLight;
        set
        {
            _mainLight = value;
            _rp?.MainLight = value;
        }
    }

    /// <summary>The global post-processing volume; also written into the pipeline.</summary>
    public Volume? VolumeGlobal
    {
        get => _volume;
        set
        {
            _volume = value;
            _rp?.VolumeGlobal = value;
        }
    }

    /// <summary>The current environment.</summary>
    public VoRPEnvir? Envir => _envir;

    /// <summary>The active preset, looked up afresh (its volume-effect table rebuilt) on every read.</summary>
    public VoRPQualityData.QualityData? QualityData => VoRPQualityData.GetQualityData(_qualityData, _qualityType, _qualityLevel);

    /// <summary>The recorded platform type.</summary>
    public VoRPQualityDef.eQualityType QualityType => _qualityType;

    /// <summary>The recorded quality level.</summary>
    public VoRPQualityDef.eQualityLevel QualityLevel => _qualityLevel;

    /// <summary>The pipeline object, once initialised.</summary>
    public VoRenderingPipeline? Pipeline => _rp;

    /// <summary>Builds or finds the environment and applies the preset. In a work scene the light
    /// and volume nodes are the scene's own; otherwise they are created under the manager once.</summary>
    public static void Init(bool workScene, VoRPQualityData? qualityData, VoRPQualityDef.eQualityType qualityType,
        VoRPQualityDef.eQualityLevel qualityLevel, VoRPGlobalData? globalData, VoRPRenderersData? renderersData)
    {
        EngineLog.Info("------------- Vo Rendering pipeline init start ------------- ");
        CreateManager();
        VoRPManager manager = _instance!;
        manager.CreateLightRoot(workScene);
        manager.CreateVolume(workScene);
        qualityLevel = RememberedLevel(qualityLevel);
        manager.SetQuality(qualityData, qualityType, qualityLevel);
        manager.SetGlobalData(globalData);
        manager.SetRenderersData(renderersData);
        manager.InitRP(workScene);
        manager.SwitchGraphicsQuality();
        manager._init = true;
        EngineLog.Info("------------- Vo Rendering pipeline init  complete -------------");
    }

    /// <summary>Switches to another preset at run time and re-applies the current environment;
    /// nothing without a quality asset. The level is remembered for the next start.</summary>
    public void SwitchQuality(VoRPQualityDef.eQualityType qualityType, VoRPQualityDef.eQualityLevel qualityLevel)
    {
        if (_qualityData is null)
        {
            return;
        }
        SetQuality(qualityType, qualityLevel);
        SwitchGraphicsQuality();
        Remember(qualityLevel);
        if (_envir is not null && !_envir.IsDestroyed)
        {
            _envir.ManualUpdate(this);
        }
    }

    /// <summary>Makes <paramref name="envir"/> current and applies it at once.</summary>
    public void SetEnvir(VoRPEnvir? envir)
    {
        _envir = envir;
        if (envir is not null && !envir.IsDestroyed)
        {
            envir.ManualUpdate(this);
        }
    }

    internal void SetQuality(VoRPQualityDef.eQualityType qualityType, VoRPQualityDef.eQualityLevel qualityLevel)
    {
        _qualityType = qualityType;
        _qualityLevel = qualityLevel;
    }

    internal void SetQuality(VoRPQualityData? qualityData, VoRPQualityDef.eQualityType qualityType, VoRPQualityDef.eQualityLevel qualityLevel)
    {
        _qualityData = qualityData;
        SetQuality(qualityType, qualityLevel);
    }

    internal void SetGlobalData(VoRPGlobalData? globalData) => _globalData = globalData;

    internal void SetRenderersData(VoRPRenderersData? renderersData) => _renderersData = renderersData;

    internal void InitRP(bool workScene)
    {
        _rp ??= new VoRenderingPipeline();
        if (workScene)
        {
            MainCamera = Camera.Main;
        }
        _rp.Init(MainCamera, MainLight, _globalData, _renderersData);
        _rp.VolumeGlobal = _volume;
    }

    internal void SwitchGraphicsQuality()
    {
        if (_rp is not null && QualityData is { } preset)
        {
            _rp.SwitchGraphicsQuality(preset, _qualityLevel);
        }
    }

    internal static void CreateManager()
    {
        if (_instance is not null)
        {
            return;
        }
        var node = new Node(VoRPConstant.NameRPManager);
        VoRPUtil.ResetTransform(node);
        VoRPManager manager = node.AddComponent<VoRPManager>();
        World.Current.Services.Replace(manager);
        DontDestroyOnLoad(node);
    }

    internal void CreateLightRoot(bool workScene)
    {
        if (workScene)
        {
            if (VoRPUtil.FindNode(VoRPConstant.NameLightRoot) is null)
            {
                EngineLog.Error("无法找到 Light Root, 请先创建渲染环境。");
                return;
            }
            if (VoRPUtil.FindNode(VoRPConstant.NameMainLight) is not { } lightNode)
            {
                EngineLog.Error("无法找到 Main Light, 请先创建渲染环境。");
                return;
            }
            MainLight = lightNode.GetComponent<Light>();
            if (MainLight is null)
            {
                EngineLog.Error("Main Light 为空, 请先创建渲染环境。");
            }
            return;
        }
        if (_init)
        {
            return;
        }
        var root = new Node(VoRPConstant.NameLightRoot, Transform);
        VoRPUtil.ResetTransform(root);
        var lightNode2 = new Node(VoRPConstant.NameMainLight, root.Transform);
        VoRPUtil.ResetTransform(lightNode2);
        Light light = lightNode2.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = LightShadows.Soft;
        MainLight = light;
    }

    internal void CreateVolume(bool workScene)
    {
        Volume? volume = null;
        if (workScene)
        {
            if (VoRPUtil.FindNode(VoRPConstant.NameVolume) is null)
            {
                EngineLog.Error("无法找到 Volume, 请先创建渲染环境");
                return;
            }
            if (VoRPUtil.FindNode(VoRPConstant.NameVolumeGlobal) is not { } globalNode)
            {
                EngineLog.Error("无法找到 Volume Global, 请先创建渲染环境");
                return;
            }
            volume = globalNode.GetComponent<Volume>();
            if (volume is null)
            {
                EngineLog.Error("Volume Global 为空, 请先创建渲染环境");
                return;
            }
            VolumeGlobal = volume;
        }
        else
        {
            if (_init)
            {
                return;
            }
            Node parent = VoRPUtil.FindCreateNode(VoRPConstant.NameVolume);
            parent.Transform.SetParent(Transform);
            Node globalNode = VoRPUtil.FindCreateNode(VoRPConstant.NameVolumeGlobal);
            globalNode.Transform.SetParent(parent.Transform);
            volume = globalNode.AddComponent<Volume>();
            volume.IsGlobal = true;
            volume.Weight = 1f;
            VolumeGlobal = volume;
        }
        volume.Node.Layer = VoRPConstant.VolumeLayer;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (World.HasCurrent && ReferenceEquals(World.Current.Services.Get<VoRPManager>(), this))
        {
            World.Current.Services.Remove<VoRPManager>();
        }
    }

    private static VoRPQualityDef.eQualityLevel RememberedLevel(VoRPQualityDef.eQualityLevel fallback)
    {
        try
        {
            int saved = Prefs.GetInt(QualityLevelKey, -1);
            return Enum.IsDefined((VoRPQualityDef.eQualityLevel)saved) ? (VoRPQualityDef.eQualityLevel)saved : fallback;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The remembered quality level could not be read ({e.Message}); {fallback} is used");
            return fallback;
        }
    }

    private static void Remember(VoRPQualityDef.eQualityLevel level)
    {
        try
        {
            Prefs.SetInt(QualityLevelKey, (int)level);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The quality level {level} could not be remembered: {e.Message}");
        }
    }
}
