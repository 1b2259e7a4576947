using Crema.Rendering;

namespace VoRendering;

/// <summary>The quality presets: one list per platform type, indexed by quality level.</summary>
public sealed class VoRPQualityData
{
    /// <summary>Presets of the desktop type.</summary>
    public QualityDatas? PCQualityDatas { get; set; }

    /// <summary>Presets of the phone type.</summary>
    public QualityDatas? MobileQualityDatas { get; set; }

    /// <summary>The preset of that type and level with its volume-effect table rebuilt, or null
    /// when there is no asset, no list for the type, or no entry for the level.</summary>
    public static QualityData? GetQualityData(VoRPQualityData? qualityData, VoRPQualityDef.eQualityType qualityType,
        VoRPQualityDef.eQualityLevel qualityLevel)
    {
        if (qualityData is null || qualityType is not (VoRPQualityDef.eQualityType.eQT_PC or VoRPQualityDef.eQualityType.eQT_Mobile))
        {
            return null;
        }
        QualityDatas? holder = qualityType == VoRPQualityDef.eQualityType.eQT_Mobile ? qualityData.MobileQualityDatas : qualityData.PCQualityDatas;
        return holder?.GetQualityData((int)qualityLevel);
    }

    /// <summary>One platform type's presets; the list index is the quality level.</summary>
    public sealed class QualityDatas
    {
        /// <summary>The presets, fast first.</summary>
        public List<QualityData>? QDatas { get; set; }

        /// <summary>How many presets there are (0 without a list).</summary>
        public int QualityCount => QDatas?.Count ?? 0;

        /// <summary>The preset at <paramref name="index"/> with its volume-effect table rebuilt, or null.</summary>
        public QualityData? GetQualityData(int index)
        {
            if (QDatas is null || (uint)index >= (uint)QDatas.Count || QDatas[index] is not { } data)
            {
                return null;
            }
            data.ConstructVolumeList();
            return data;
        }
    }

    /// <summary>One preset.</summary>
    public sealed class QualityData
    {
        private Dictionary<Type, bool>? volumeDic = new();

        /// <summary>The pipeline asset this preset draws with; its shadow distance follows the current environment.</summary>
        public RenderPipelineAsset? RPAsset { get; set; }

        /// <summary>Target render width in pixels; 0 or less renders at the screen's width.</summary>
        public int Resolution { get; set; } = -1;

        /// <summary>Bloom stays on.</summary>
        public bool EnableBloom { get; set; } = true;

        /// <summary>Depth of field stays on.</summary>
        public bool EnableDepthOfField { get; set; }

        /// <summary>Colour adjustments stay on.</summary>
        public bool EnableColorGrading { get; set; } = true;

        /// <summary>Tonemapping stays on.</summary>
        public bool EnableTonemapping { get; set; } = true;

        /// <summary>Screen-space ambient occlusion is on.</summary>
        public bool EnableSSAO { get; set; }

        /// <summary>Which shader variants draw.</summary>
        public VoRPQualityDef.eQualityShader ShaderQuality { get; set; } = VoRPQualityDef.eQualityShader.eQS_High;

        /// <summary>Which post-processing components stay on under this preset, by component type.</summary>
        public IReadOnlyDictionary<Type, bool> VolumeDic => volumeDic ??= new Dictionary<Type, bool>();

        /// <summary>Rebuilds the volume-effect table from the four flags.</summary>
        internal void ConstructVolumeList()
        {
            volumeDic ??= new Dictionary<Type, bool>();
            volumeDic.Clear();
            volumeDic.Add(typeof(Bloom), EnableBloom);
            volumeDic.Add(typeof(DepthOfField), EnableDepthOfField);
            volumeDic.Add(typeof(ColorAdjustments), EnableColorGrading);
            volumeDic.Add(typeof(Tonemapping), EnableTonemapping);
        }
    }
}
