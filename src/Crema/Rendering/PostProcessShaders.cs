/*
 * Holds GLSL sources as constants and turns them into materials through Get, which compiles
 * nothing itself but wraps the source in a one-pass shader and caches it by name. The full-screen
 * programs share one vertex stage that hands uv to the fragment stage, where _MainTex is the image
 * being processed. Depth stands apart: it needs no uv, and its output has the 0 to 1 range that
 * AmbientOcclusion expects in _CameraDepthTexture.
 */
namespace Crema.Rendering;

/// <summary>The server's own full-screen programs (post processing, ambient occlusion, shadow
/// depth), made on first use; each keeps one material whose values the drawing step sets.</summary>
internal sealed class PostProcessShaders
{
    /// <summary>
    /// Opens the #ifdef and stops inside its #else branch, so each program appended to it supplies
    /// only the fragment main and must end with #endif.
    /// </summary>
    private const string Vertex = """
        #ifdef CREMA_VERTEX
        out vec2 uv;
        void main() { uv = crema_UV; gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
        #else
        in vec2 uv;
        out vec4 color;
        """;

    /// <summary>
    /// Scales the colour by the share of its brightest channel above the threshold, which keeps the
    /// hue: with a threshold of 1, a brightness of 1.5 keeps a third. The 1e-4 floor avoids
    /// dividing by zero on black.
    /// </summary>
    public const string BloomPrefilter = Vertex + """
        uniform sampler2D _MainTex;
        uniform float _Threshold;
        void main()
        {
            vec3 c = texture(_MainTex, uv).rgb;
            float b = max(c.r, max(c.g, c.b));
            color = vec4(c * (max(b - _Threshold, 0.0) / max(b, 1e-4)), 1.0);
        }
        #endif
        """;

    /// <summary>
    /// Blurs along one axis per run, so a full blur takes two runs with different _Direction.xy; z
    /// widens the step. The fractional offsets rely on linear filtering to blend two texels per
    /// fetch. The weights, 0.227027 + 2 * 0.316216 + 2 * 0.070270, sum to about 1, so brightness is
    /// kept.
    /// </summary>
    public const string Blur = Vertex + """
        uniform sampler2D _MainTex;
        uniform vec4 _Direction;
        void main()
        {
            vec2 step = _Direction.xy * crema_TargetSize.zw * _Direction.z;
            vec3 sum = texture(_MainTex, uv).rgb * 0.227027;
            sum += (texture(_MainTex, uv + step * 1.3846).rgb + texture(_MainTex, uv - step * 1.3846).rgb) * 0.316216;
            sum += (texture(_MainTex, uv + step * 3.2308).rgb + texture(_MainTex, uv - step * 3.2308).rgb) * 0.070270;
            color = vec4(sum, 1.0);
        }
        #endif
        """;

    public const string BloomCombine = Vertex + """
        uniform sampler2D _MainTex;
        uniform sampler2D _BloomTex;
        uniform float _Intensity;
        uniform vec4 _Tint;
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            color = vec4(c.rgb + texture(_BloomTex, uv).rgb * _Tint.rgb * _Intensity, c.a);
        }
        #endif
        """;

    /// <summary>
    /// Sharp up to _Band.x from the centre line _Band.z, fully blurred from _Band.y. Distance is
    /// doubled, so with the centre at 0.5 the image edge lies at 1. The max keeps the smoothstep
    /// edges apart, since GLSL leaves equal edges undefined.
    /// </summary>
    public const string FocusBand = Vertex + """
        uniform sampler2D _MainTex;
        uniform sampler2D _BlurTex;
        uniform vec4 _Band;
        void main()
        {
            float away = abs(uv.y - _Band.z) * 2.0;
            float blur = smoothstep(_Band.x, max(_Band.y, _Band.x + 1e-3), away);
            vec4 c = texture(_MainTex, uv);
            color = vec4(mix(c.rgb, texture(_BlurTex, uv).rgb, blur), c.a);
        }
        #endif
        """;

    /// <summary>
    /// Exposure in stops and the filter come first, then contrast around 0.18, then saturation. A
    /// value of 0.18 with x = 1 and y = 1.5 becomes 0.36, then 0.45. _Adjust of (0, 1, 1) with a
    /// white filter changes nothing but negative values, which become 0.
    /// </summary>
    public const string ColorAdjust = Vertex + """
        uniform sampler2D _MainTex;
        uniform vec4 _Adjust;
        uniform vec4 _ColorFilter;
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            vec3 rgb = c.rgb * exp2(_Adjust.x) * _ColorFilter.rgb;
            rgb = max((rgb - 0.18) * _Adjust.y + 0.18, 0.0);
            float luma = dot(rgb, vec3(0.2126, 0.7152, 0.0722));
            color = vec4(mix(vec3(luma), rgb, _Adjust.z), c.a);
        }
        #endif
        """;

    /// <summary>
    /// A _Mode above 1.5 picks the fitted curve, where 1 maps to about 0.80; other values pick x /
    /// (1 + x), where 1 maps to 0.5.
    /// </summary>
    public const string Tonemap = Vertex + """
        uniform sampler2D _MainTex;
        uniform float _Mode;
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            vec3 x = max(c.rgb, 0.0);
            vec3 mapped = _Mode > 1.5
                ? clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0)
                : x / (1.0 + x);
            color = vec4(mapped, c.a);
        }
        #endif
        """;

    /// <summary>Writes the fragment's depth (0 near to 1 far) into the red channel: shadow maps and
    /// the camera depth that ambient occlusion reads.</summary>
    public const string Depth = """
        #ifdef CREMA_VERTEX
        void main() { gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
        #else
        out vec4 color;
        void main() { color = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0); }
        #endif
        """;

    /// <summary>
    /// eyeDepth undoes the perspective projection with near and far in _ZParams.xy: stored 0 gives
    /// near, 1 gives far. Twelve samples spiral outwards, over a radius that shrinks with distance.
    /// A sample counts when it is at least 0.02 nearer than the pixel, fading to nothing at 4 *
    /// _AoParams.y so distant foreground casts no halo.
    /// </summary>
    public const string AmbientOcclusion = Vertex + """
        uniform sampler2D _MainTex;
        uniform sampler2D _CameraDepthTexture;
        uniform vec4 _ZParams;
        uniform vec4 _AoParams;
        float eyeDepth(vec2 p)
        {
            float z = texture(_CameraDepthTexture, p).r * 2.0 - 1.0;
            return 2.0 * _ZParams.x * _ZParams.y / (_ZParams.y + _ZParams.x - z * (_ZParams.y - _ZParams.x));
        }
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            float d = eyeDepth(uv);
            float occlusion = 0.0;
            vec2 radius = _AoParams.y * crema_TargetSize.zw * 40.0 / max(d, 0.5);
            for (int i = 0; i < 12; i++)
            {
                float a = float(i) * 2.3999632;
                float r = (float(i) + 1.0) / 12.0;
                float s = eyeDepth(uv + vec2(cos(a), sin(a)) * radius * r);
                float closer = d - s;
                occlusion += step(0.02, closer) * (1.0 - smoothstep(0.0, _AoParams.y * 4.0, closer));
            }
            float ao = 1.0 - _AoParams.x * occlusion / 12.0;
            color = vec4(c.rgb * ao, c.a);
        }
        #endif
        """;

    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    /// <summary>The material of the program <paramref name="name"/> with <paramref name="source"/>.</summary>
    public Material Get(string name, string source)
    {
        // Only the name is the key: source is used on the first call and ignored afterwards, so
        // each program needs its own name. Callers share the returned material, and values set on
        // it stay until overwritten.
        if (!materials.TryGetValue(name, out Material? material))
        {
            material = new Material(new Shader(name, [new ShaderPass(name, source)])) { Name = name };
            materials[name] = material;
        }
        return material;
    }
}
