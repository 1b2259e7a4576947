namespace VoRendering;

/// <summary>The enumerations that name a quality preset.</summary>
public static class VoRPQualityDef
{
    /// <summary>Which family of presets: desktop or phone.</summary>
    public enum eQualityType
    {
        /// <summary>Desktop presets.</summary>
        eQT_PC = 0,

        /// <summary>Phone presets.</summary>
        eQT_Mobile = 1,
    }

    /// <summary>The quality level; it is also the index into a family's preset list and the engine's quality levels.</summary>
    public enum eQualityLevel
    {
        /// <summary>The cheapest level.</summary>
        eQL_Fast = 0,

        /// <summary>Between fast and high.</summary>
        eQL_Medium = 1,

        /// <summary>The usual level.</summary>
        eQL_High = 2,

        /// <summary>Everything on.</summary>
        eQL_Ultra = 3,
    }

    /// <summary>Which shader variants draw: the cheap ones set the low-quality keyword.</summary>
    public enum eQualityShader
    {
        /// <summary>Cheap variants ("_VoRP_Quality_Low" on).</summary>
        eQS_Fast = 0,

        /// <summary>Full variants.</summary>
        eQS_High = 1,
    }
}
