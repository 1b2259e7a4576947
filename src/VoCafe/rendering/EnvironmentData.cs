/*
 * Carries ten environment settings between the render server and an object that can be kept.
 * GatherEnvironmentData overwrites the whole snapshot from the server, and ApplyEnvironmentData
 * writes the whole snapshot back, so the two lists must name the same settings. Both ask Server()
 * first, which means that a world without a render server fails before any value has changed.
 */
using Crema;
using Crema.Rendering;

namespace Vo.Graphics;

/// <summary>A snapshot of the engine's sky, ambient-light and reflection settings.</summary>
public sealed class EnvironmentData
{
#pragma warning disable IDE1006 // names scripts and saved assets use
    /// <summary>Sky-box material.</summary>
    public Material? SkyBoxMaterial { get; set; }

    /// <summary>Ambient source.</summary>
    public AmbientMode ambientMode { get; set; } = AmbientMode.Skybox;

    /// <summary>Ambient from above.</summary>
    public Color ambientSkyColor { get; set; } = Color.White;

    /// <summary>Ambient from the sides.</summary>
    public Color ambientEquatorColor { get; set; } = Color.White;

    /// <summary>Ambient from below.</summary>
    public Color ambientGroundColor { get; set; } = Color.White;

    /// <summary>Ambient multiplier.</summary>
    public float ambientIntensity { get; set; } = 1f;

    /// <summary>Default reflection source.</summary>
    public DefaultReflectionMode defaultReflectionMode { get; set; }

    /// <summary>Default reflection size.</summary>
    public int defaultReflectionResolution { get; set; } = 128;

    /// <summary>Reflection strength.</summary>
    public float reflectionIntensity { get; set; } = 1f;

    /// <summary>Reflection bounces.</summary>
    public int reflectionBounces { get; set; } = 1;
#pragma warning restore IDE1006

    /// <summary>Copies the current world's settings into this snapshot.</summary>
    public void GatherEnvironmentData()
    {
        RenderServer server = Server();
        // The snapshot holds the material object it is given, not the material's property values,
        // so later edits to that object show here too.
        SkyBoxMaterial = server.Skybox;
        ambientMode = server.AmbientMode;
        ambientSkyColor = server.AmbientSkyColor;
        ambientEquatorColor = server.AmbientEquatorColor;
        ambientGroundColor = server.AmbientGroundColor;
        ambientIntensity = server.AmbientIntensity;
        defaultReflectionMode = server.DefaultReflectionMode;
        defaultReflectionResolution = server.DefaultReflectionResolution;
        reflectionIntensity = server.ReflectionIntensity;
        reflectionBounces = server.ReflectionBounces;
    }

    /// <summary>Writes this snapshot into the current world's settings.</summary>
    public void ApplyEnvironmentData()
    {
        RenderServer server = Server();
        // There is no partial apply: a null material is written as well and replaces the current
        // sky box, and properties left untouched write their defaults, such as a resolution of 128
        // and one bounce.
        server.Skybox = SkyBoxMaterial;
        server.AmbientMode = ambientMode;
        server.AmbientSkyColor = ambientSkyColor;
        server.AmbientEquatorColor = ambientEquatorColor;
        server.AmbientGroundColor = ambientGroundColor;
        server.AmbientIntensity = ambientIntensity;
        server.DefaultReflectionMode = defaultReflectionMode;
        server.DefaultReflectionResolution = defaultReflectionResolution;
        server.ReflectionIntensity = reflectionIntensity;
        server.ReflectionBounces = reflectionBounces;
    }

    /// <summary>
    /// Looks up the current server on every call, so a snapshot gathered in one world can be
    /// applied in another.
    /// </summary>
    private static RenderServer Server() =>
        RenderServer.Current ?? throw new InvalidOperationException("The environment settings live on the render server; this world has none");
}
