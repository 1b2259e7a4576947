namespace VoRendering;

/// <summary>Limits and the names of the nodes the render manager builds or expects.</summary>
public static class VoRPConstant
{
    /// <summary>Version of the rendering set-up.</summary>
    public const float Version = 0.1f;

    /// <summary>Smallest render scale a preset may give.</summary>
    public const float MinResolutionScale = 0.1f;

    /// <summary>Largest render scale a preset may give.</summary>
    public const float MaxResolutionScale = 2.0f;

    /// <summary>Name of the rendering set-up.</summary>
    public const string NameVoRP = "Vo RP";

    /// <summary>The launcher's node.</summary>
    public const string NameRPLauncher = "Vo RP Launcher";

    /// <summary>The manager's node, kept across scene loads.</summary>
    public const string NameRPManager = "Vo RP Manager";

    /// <summary>Parent of the main light.</summary>
    public const string NameLightRoot = "LightRoot";

    /// <summary>The main light's node.</summary>
    public const string NameMainLight = "MainLight";

    /// <summary>The environment's node.</summary>
    public const string NameEnvir = "Vo RP Envir";

    /// <summary>Parent of the global volume.</summary>
    public const string NameVolume = "Vo Volume";

    /// <summary>The global volume's node.</summary>
    public const string NameVolumeGlobal = "Volume Global";

    /// <summary>Appended to a copied volume profile's name.</summary>
    public const string NameInstance = "_Instance";

    /// <summary>Layer of the global volume's node.</summary>
    public const int VolumeLayer = 11;
}
