// The latte-art canvas: every pass is a whole-texture blit; the source arrives as _MainTex.
// The coffee layer holds the stroke's milk: rgb its colour, alpha how much of it covers the
// picture underneath. The flow map holds a velocity in rg around 0.5 (grey is still milk).
uniform sampler2D _MainTex;
uniform sampler2D _CBTex;
uniform sampler2D _CoffeeTex;
uniform sampler2D _CoffeeFlowmap;
uniform vec4 _CBParam;
uniform float _CBWeight;
uniform vec4 _CBColor;
uniform float _CBSpreadSpeed;
uniform float _CBSpreadRange;
uniform vec4 _CBBlendParam;

#ifdef CREMA_VERTEX
out vec2 uv;
void main() { uv = crema_UV; gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
#else
in vec2 uv;
out vec4 color;

// Coverage of the dab at this texel: the brush texture turned to the stroke's angle, with a
// soft round edge so a square brush picture still lays round dabs.
float dab()
{
    float size = max(_CBParam.x, 1e-4);
    vec2 d = uv - _CBParam.yz;
    float c = cos(_CBParam.w), s = sin(_CBParam.w);
    vec2 local = vec2(c * d.x + s * d.y, -s * d.x + c * d.y) / size + 0.5;
    if (any(lessThan(local, vec2(0.0))) || any(greaterThan(local, vec2(1.0))))
    {
        return 0.0;
    }
    vec4 shape = texture(_CBTex, local);
    float edge = 1.0 - smoothstep(0.3, 0.5, length(local - 0.5));
    return shape.a * dot(shape.rgb, vec3(0.299, 0.587, 0.114)) * edge * clamp(0.35 + _CBWeight, 0.0, 1.0);
}

vec2 flowAt(vec2 p) { return (texture(_CoffeeFlowmap, p).rg - 0.5) * 2.0; }

void main()
{
    vec4 src = texture(_MainTex, uv);
#if defined(PASS_PAINT)
    float a = dab() * _CBColor.a;
    color = vec4(mix(src.rgb, _CBColor.rgb, a), max(src.a, a));
#elif defined(PASS_PAINT_SPREAD)
    vec2 d = uv - _CBParam.yz;
    float range = max(_CBSpreadRange, 1e-4);
    float near = 1.0 - smoothstep(0.0, range, length(d));
    vec2 v = clamp(flowAt(uv) + (length(d) > 1e-5 ? normalize(d) : vec2(0.0)) * _CBSpreadSpeed * near, -1.0, 1.0);
    color = vec4(v * 0.5 + 0.5, 0.5, 1.0);
#elif defined(PASS_SPREAD_COLOR)
    // Traced back along the flow: the milk moves outwards one small step per frame.
    vec4 back = texture(_MainTex, uv - flowAt(uv) * 0.004);
    color = vec4(back.rgb, max(back.a, src.a * 0.98));
#elif defined(PASS_BLEND)
    float a = dab() * clamp(_CBBlendParam.z, 0.0, 1.0);
    vec4 behind = texture(_MainTex, uv + _CBBlendParam.xy * _CBParam.x * 0.25);
    color = mix(src, behind, a);
#elif defined(PASS_COMBINE)
    vec4 milk = texture(_CoffeeTex, uv);
    color = vec4(mix(src.rgb, milk.rgb, milk.a), 1.0);
#elif defined(PASS_COMBINE_BLEND)
    // A blender stroke smears the whole picture, which the layer holds since the stroke began.
    color = vec4(texture(_CoffeeTex, uv).rgb, 1.0);
#elif defined(PASS_BLIT_RGB)
    color = vec4(src.rgb, 0.0);
#elif defined(PASS_BLIT_GRAY)
    color = vec4(0.5, 0.5, 0.5, 1.0);
#else
    color = src;
#endif
}
#endif
