// The tutorial mask: a shade over the whole mask rectangle with a clear window of half size
// (_SliderX, _SliderY) around _Center, both in the mask canvas's local units (origin at its
// centre, y up). _MaskSize is the mask rectangle's size, so a texture coordinate maps to a point.
#ifdef CREMA_VERTEX
out vec2 uv;
out vec4 tint;
void main()
{
    uv = crema_UV;
    tint = crema_Color;
    gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0);
}
#endif

#ifdef CREMA_FRAGMENT
in vec2 uv;
in vec4 tint;
uniform vec4 _Center;
uniform float _SliderX;
uniform float _SliderY;
uniform vec4 _MaskSize;
uniform vec4 _Shade;
out vec4 fragColor;
void main()
{
    vec2 p = vec2((uv.x - 0.5) * _MaskSize.x, (0.5 - uv.y) * _MaskSize.y);
    vec2 d = abs(p - _Center.xy);
    bool inside = d.x < _SliderX && d.y < _SliderY;
    fragColor = inside ? vec4(0.0) : vec4(_Shade.rgb, _Shade.a * tint.a);
}
#endif
