namespace Crema.Rendering;

/// <summary>A uniform a compiled variant reads: its name, its GLSL type ("vec4", "sampler2D")
/// and the property type it takes.</summary>
public readonly record struct ShaderUniform(string Name, string GlslType, ShaderPropertyType Type);
