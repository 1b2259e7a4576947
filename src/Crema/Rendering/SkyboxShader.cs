namespace Crema.Rendering;

/// <summary>
/// The engine's procedural sky for <see cref="RenderServer.Skybox"/>: a gradient from
/// "_GroundColor" through "_HorizonColor" to "_SkyTint" with a sun disc of "_SunColor" towards
/// "_SunDirection", the whole sky turned about the vertical axis by "_Rotation" degrees.
/// </summary>
public static class SkyboxShader
{
    /// <summary>The GLSL of the one pass (a full-screen pass reading the view's inverse matrix).</summary>
    public const string Source = """
        uniform vec4 _SkyTint;
        uniform vec4 _HorizonColor;
        uniform vec4 _GroundColor;
        uniform vec4 _SunColor;
        uniform vec4 _SunDirection;
        uniform float _Rotation;
        #ifdef CREMA_VERTEX
        out vec2 clip;
        void main() { clip = crema_Position.xy; gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
        #else
        in vec2 clip;
        out vec4 color;
        void main()
        {
            vec4 far = crema_InverseViewProjection * vec4(clip, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - crema_CameraPosition);
            float a = radians(_Rotation);
            dir = vec3(cos(a) * dir.x - sin(a) * dir.z, dir.y, sin(a) * dir.x + cos(a) * dir.z);
            vec3 sky = dir.y >= 0.0 ? mix(_HorizonColor.rgb, _SkyTint.rgb, pow(dir.y, 0.6)) : mix(_HorizonColor.rgb, _GroundColor.rgb, min(-dir.y * 4.0, 1.0));
            float sun = smoothstep(0.995, 0.999, dot(dir, normalize(-_SunDirection.xyz)));
            color = vec4(sky + _SunColor.rgb * sun, 1.0);
        }
        #endif
        """;

    /// <summary>A new sky shader with daylight defaults.</summary>
    public static Shader Create(string name = "Skybox") =>
        new(name, [new ShaderPass("Sky", Source) { ZWrite = false, ZTest = false }],
            [new ShaderProperty("_SkyTint", ShaderPropertyType.Color, ShaderValue.FromColor(new Color(0.35f, 0.55f, 0.9f))),
             new ShaderProperty("_HorizonColor", ShaderPropertyType.Color, ShaderValue.FromColor(new Color(0.85f, 0.85f, 0.8f))),
             new ShaderProperty("_GroundColor", ShaderPropertyType.Color, ShaderValue.FromColor(new Color(0.3f, 0.27f, 0.25f))),
             new ShaderProperty("_SunColor", ShaderPropertyType.Color, ShaderValue.FromColor(new Color(4f, 3.6f, 3f))),
             new ShaderProperty("_SunDirection", ShaderPropertyType.Vector, ShaderValue.FromVector(new System.Numerics.Vector4(-0.3f, -0.5f, 0.8f, 0f))),
             new ShaderProperty("_Rotation", ShaderPropertyType.Float, ShaderValue.FromFloat(0f))],
            renderQueue: RenderQueue.Background);
}
