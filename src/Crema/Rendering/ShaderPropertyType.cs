namespace Crema.Rendering;

/// <summary>The kind of value a shader property holds.</summary>
public enum ShaderPropertyType
{
    /// <summary>One number (GLSL float, int or bool).</summary>
    Float,

    /// <summary>An RGBA colour (GLSL vec4).</summary>
    Color,

    /// <summary>Up to four numbers (GLSL vec2, vec3 or vec4).</summary>
    Vector,

    /// <summary>A texture (GLSL sampler2D).</summary>
    Texture,

    /// <summary>A 4×4 matrix (GLSL mat4).</summary>
    Matrix,
}
