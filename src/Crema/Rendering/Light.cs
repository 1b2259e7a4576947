using System.Numerics;

namespace Crema.Rendering;

/// <summary>A light on a node. The brightest enabled directional light is the main light every
/// shader sees (<see cref="ShaderBuiltins.LightDirection"/>, <see cref="ShaderBuiltins.LightColor"/>).</summary>
public sealed class Light : Behaviour
{
    /// <summary>The kind of light.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>Colour of the light.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Shadow casting; the server's shadow pass reads it.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>Shadows' darkness, 0 (none) to 1 (full).</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>World direction the light travels in (the node's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderScene.For(Node.World).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderScene.For(Node.World).Remove(this);
}
