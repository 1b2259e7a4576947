using System.Text;
using System.Text.RegularExpressions;

namespace Crema.Rendering;

/// <summary>
/// The GLSL interface every shader is compiled with. The render server sets the built-in
/// uniforms per view and per draw; vertex inputs have fixed locations so every mesh upload
/// works with every shader. Full-screen passes draw a quad whose positions are already in clip
/// space (the model and view-projection matrices are identity there), so an ordinary vertex
/// stage serves both.
/// </summary>
public static partial class ShaderBuiltins
{
    /// <summary>The GLSL version line shaders are compiled with.</summary>
    public const string Version = "#version 330";

    /// <summary>Local to world (mat4).</summary>
    public const string Model = "crema_Model";

    /// <summary>World to clip space (mat4).</summary>
    public const string ViewProjection = "crema_ViewProjection";

    /// <summary>Clip to world space (mat4), for sky boxes and full-screen passes that need view rays.</summary>
    public const string InverseViewProjection = "crema_InverseViewProjection";

    /// <summary>Inverse transpose of the model matrix, for normals (mat4).</summary>
    public const string NormalMatrix = "crema_NormalMatrix";

    /// <summary>Camera position in world space (vec3).</summary>
    public const string CameraPosition = "crema_CameraPosition";

    /// <summary>World direction the main light shines in (vec3).</summary>
    public const string LightDirection = "crema_LightDirection";

    /// <summary>Main light colour times intensity (vec4); black without a light.</summary>
    public const string LightColor = "crema_LightColor";

    /// <summary>Ambient colour (vec4).</summary>
    public const string Ambient = "crema_Ambient";

    /// <summary>(seconds since start, delta, frame count, 0) (vec4).</summary>
    public const string Time = "crema_Time";

    /// <summary>(width, height, 1/width, 1/height) of the target being drawn (vec4).</summary>
    public const string TargetSize = "crema_TargetSize";

    /// <summary>The property a full-screen pass reads its source from.</summary>
    public const string MainTexture = "_MainTex";

    /// <summary>The usual tint property.</summary>
    public const string BaseColor = "_BaseColor";

    private const string Uniforms = """
        uniform mat4 crema_Model;
        uniform mat4 crema_ViewProjection;
        uniform mat4 crema_InverseViewProjection;
        uniform mat4 crema_NormalMatrix;
        uniform vec3 crema_CameraPosition;
        uniform vec3 crema_LightDirection;
        uniform vec4 crema_LightColor;
        uniform vec4 crema_Ambient;
        uniform vec4 crema_Time;
        uniform vec4 crema_TargetSize;

        """;

    private const string VertexInputs = """
        layout(location = 0) in vec3 crema_Position;
        layout(location = 1) in vec2 crema_UV;
        layout(location = 2) in vec3 crema_Normal;
        layout(location = 3) in vec4 crema_Color;

        """;

    /// <summary>True for the names the server sets itself.</summary>
    public static bool IsBuiltin(string name) => name.StartsWith("crema_", StringComparison.Ordinal);

    /// <summary>The full text of one stage: version, keyword defines, stage define, the built-in
    /// interface, then the pass source.</summary>
    public static string Compose(string source, IReadOnlyList<string> keywords, bool vertex)
    {
        var sb = new StringBuilder(source.Length + 600);
        sb.Append(Version).Append('\n');
        foreach (string k in keywords)
        {
            sb.Append("#define ").Append(k).Append('\n');
        }
        sb.Append(vertex ? "#define CREMA_VERTEX\n" : "#define CREMA_FRAGMENT\n");
        sb.Append(Uniforms);
        if (vertex)
        {
            sb.Append(VertexInputs);
        }
        sb.Append("#line 1\n").Append(source);
        return sb.ToString();
    }

    /// <summary>The uniforms a pass source declares, built-ins left out, in order of appearance.</summary>
    public static IReadOnlyList<ShaderUniform> ParseUniforms(string source)
    {
        var list = new List<ShaderUniform>();
        foreach (Match m in UniformPattern().Matches(source))
        {
            string glsl = m.Groups[1].Value;
            string name = m.Groups[2].Value;
            if (IsBuiltin(name) || list.Exists(u => u.Name == name) || TypeOf(glsl) is not { } type)
            {
                continue;
            }
            list.Add(new ShaderUniform(name, glsl, type));
        }
        return list;
    }

    /// <summary>The property type a GLSL uniform type takes, or null for types shaders cannot set.</summary>
    public static ShaderPropertyType? TypeOf(string glslType) => glslType switch
    {
        "float" or "int" or "bool" => ShaderPropertyType.Float,
        "vec2" or "vec3" or "vec4" => ShaderPropertyType.Vector,
        "mat4" => ShaderPropertyType.Matrix,
        "sampler2D" => ShaderPropertyType.Texture,
        _ => null,
    };

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*;")]
    private static partial Regex UniformPattern();
}
