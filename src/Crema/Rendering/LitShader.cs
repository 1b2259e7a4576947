namespace Crema.Rendering;

/// <summary>
/// The engine's lit surface: "_BaseColor" × "_MainTex" × the vertex colour (white without one), lit by the main light and the ambient
/// colours (trilight by the surface's facing), shadowed through the main light's shadow map with
/// the global colour "_gShadowColor" and a filter of "_gShadowBlurRadius" texels. With the keyword
/// "_VoRP_Quality_Low" on, shadows take one sample and the highlight is left out.
/// </summary>
public static class LitShader
{
    /// <summary>The keyword that selects the cheap variant.</summary>
    public const string QualityLowKeyword = "_VoRP_Quality_Low";

    /// <summary>The GLSL of the one pass.</summary>
    public const string Source = """
        uniform vec4 _BaseColor;
        uniform sampler2D _MainTex;
        uniform float _Gloss;
        uniform sampler2D _gShadowMap;
        uniform mat4 _gShadowMatrix;
        uniform vec4 _gShadowParams;
        uniform vec4 _gShadowColor;
        uniform float _gShadowBlurRadius;
        uniform vec4 _AmbientSkyColor;
        uniform vec4 _AmbientEquatorColor;
        uniform vec4 _AmbientGroundColor;
        uniform float _AmbientTrilight;
        #ifdef CREMA_VERTEX
        out vec2 uv;
        out vec3 normal;
        out vec3 worldPos;
        out vec4 shadowPos;
        out vec4 vertexColor;
        void main()
        {
            vec4 world = crema_Model * vec4(crema_Position, 1.0);
            uv = crema_UV;
            vertexColor = crema_Color;
            worldPos = world.xyz;
            normal = (crema_NormalMatrix * vec4(crema_Normal, 0.0)).xyz;
            shadowPos = _gShadowMatrix * world;
            gl_Position = crema_ViewProjection * world;
        }
        #else
        in vec2 uv;
        in vec3 normal;
        in vec3 worldPos;
        in vec4 shadowPos;
        in vec4 vertexColor;
        out vec4 fragColor;
        float shadowSample(vec3 p, vec2 offset)
        {
            return p.z - 0.003 > texture(_gShadowMap, vec2(p.x, 1.0 - p.y) + offset).r ? 0.0 : 1.0;
        }
        float visibility()
        {
            if (_gShadowParams.x <= 0.0) return 1.0;
            vec3 p = shadowPos.xyz / shadowPos.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
        #ifdef _VoRP_Quality_Low
            float lit = shadowSample(p, vec2(0.0));
        #else
            float lit = 0.0;
            vec2 texel = vec2(_gShadowParams.y * max(_gShadowBlurRadius, 0.0) * _gShadowParams.z);
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += shadowSample(p, vec2(x, y) * texel);
            lit /= 9.0;
        #endif
            return 1.0 - _gShadowParams.x * (1.0 - lit);
        }
        void main()
        {
            vec4 albedo = texture(_MainTex, uv) * _BaseColor * vertexColor;
            vec3 n = normalize(normal);
            float up = n.y;
            vec3 ambient = crema_Ambient.rgb;
            if (_AmbientTrilight > 0.5)
                ambient = up >= 0.0 ? mix(_AmbientEquatorColor.rgb, _AmbientSkyColor.rgb, up) : mix(_AmbientEquatorColor.rgb, _AmbientGroundColor.rgb, -up);
            float diffuse = max(dot(n, -crema_LightDirection), 0.0);
            vec3 shade = mix(_gShadowColor.rgb, vec3(1.0), visibility());
            vec3 direct = crema_LightColor.rgb * diffuse * shade;
            vec3 rgb = albedo.rgb * (ambient + direct);
        #ifndef _VoRP_Quality_Low
            vec3 view = normalize(crema_CameraPosition - worldPos);
            vec3 h = normalize(view - crema_LightDirection);
            rgb += direct * pow(max(dot(n, h), 0.0), 8.0 + 120.0 * _Gloss) * _Gloss;
        #endif
            fragColor = vec4(rgb, albedo.a);
        }
        #endif
        """;

    /// <summary>A new lit shader (one pass, keyword <see cref="QualityLowKeyword"/>).</summary>
    public static Shader Create(string name = "Lit") =>
        new(name, [new ShaderPass("Forward", Source)],
            [new ShaderProperty("_BaseColor", ShaderPropertyType.Color, ShaderValue.FromColor(Color.White)),
             new ShaderProperty("_MainTex", ShaderPropertyType.Texture, ShaderValue.FromTexture(DefaultTextures.White)),
             new ShaderProperty("_Gloss", ShaderPropertyType.Float, ShaderValue.FromFloat(0.3f))],
            [QualityLowKeyword]);
}
