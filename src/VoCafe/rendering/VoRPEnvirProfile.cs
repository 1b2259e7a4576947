using System.Numerics;
using Crema;
using Crema.Rendering;

namespace VoRendering;

/// <summary>A scene's look in one asset: sun, shadows, post-processing profile, sky and ambient light.</summary>
public sealed class VoRPEnvirProfile
{
    /// <summary>A label.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The sun.</summary>
    public LightData MainLight { get; set; } = new();

    /// <summary>Shadows.</summary>
    public ShadowData Shadow { get; set; } = new();

    /// <summary>Post processing.</summary>
    public VolumeData Volume { get; set; } = new();

    /// <summary>Sky, ambient light and reflections.</summary>
    public EnvironmentLightingData EnvironmentLighting { get; set; } = new();

    /// <summary>The sun's colour, brightness and angle.</summary>
    public sealed class LightData
    {
        /// <summary>Colour of the sun.</summary>
        public Color LightColor { get; set; } = new(1f, 0.9568627f, 0.8392157f, 1f);

        /// <summary>Brightness of the sun.</summary>
        public float LightIntensity { get; set; } = 1f;

        /// <summary>The sun's Euler angles in degrees.</summary>
        public Vector3 LightRotation { get; set; } = new(30f, 0f, 0f);
    }

    /// <summary>How far shadows reach and how they look.</summary>
    public sealed class ShadowData
    {
        /// <summary>World distance within which shadows are drawn.</summary>
        public float ShadowDistance { get; set; } = 50f;

        /// <summary>Colour of shadowed light.</summary>
        public Color ShadowColor { get; set; } = Color.Black;

        /// <summary>Shadow filter radius in shadow-map texels.</summary>
        public float ShadowBlurRadius { get; set; } = 1f;
    }

    /// <summary>The post-processing profile.</summary>
    public sealed class VolumeData
    {
        /// <summary>Copied into the global volume (components shared) with the preset's effects switched.</summary>
        public VolumeProfile? Profile { get; set; }
    }

    /// <summary>Sky, ambient light and reflections.</summary>
    public sealed class EnvironmentLightingData
    {
        /// <summary>The reflection sizes offered when authoring.</summary>
        public static readonly int[] ReflectionResolutions = [16, 32, 64, 128, 256, 512, 1024, 2048];

        /// <summary>Sky-box material; none clears the sky.</summary>
        public Material? Skybox { get; set; }

        /// <summary>Sky turn in degrees.</summary>
        public float SkyboxRotation { get; set; }

        /// <summary>Ambient source.</summary>
        public AmbientMode AmbientMode { get; set; } = AmbientMode.Skybox;

        /// <summary>Ambient multiplier.</summary>
        public float AmbientIntensity { get; set; } = 0.8f;

        /// <summary>Ambient from above.</summary>
        public Color AmbientSkyColor { get; set; } = new(0.7647059f, 0.7647059f, 0.7647059f, 1f);

        /// <summary>Ambient from the sides.</summary>
        public Color AmbientEquatorColor { get; set; } = new(0.7254902f, 0.7254902f, 0.7254902f, 1f);

        /// <summary>Ambient from below.</summary>
        public Color AmbientGroundColor { get; set; } = new(0.3411765f, 0.3411765f, 0.3411765f, 1f);

        /// <summary>Default reflection source.</summary>
        public DefaultReflectionMode ReflectionMode { get; set; } = DefaultReflectionMode.Skybox;

        /// <summary>Default reflection size.</summary>
        public int ReflectionResolution { get; set; } = 512;

        /// <summary>Custom reflection texture.</summary>
        public Texture? CustomReflection { get; set; }

        /// <summary>Cube-map compression (2 = automatic); carried, not applied.</summary>
        public int ReflectionCompression { get; set; } = 2;

        /// <summary>Reflection strength.</summary>
        public float ReflectionIntensity { get; set; } = 1f;

        /// <summary>Reflection bounces.</summary>
        public int ReflectionBounces { get; set; } = 1;
    }
}
