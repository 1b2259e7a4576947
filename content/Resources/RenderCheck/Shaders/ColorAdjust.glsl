// Saturation, brightness and a tint over the camera's image.
uniform sampler2D _MainTex;
uniform float _Saturation;
uniform float _Brightness;
uniform vec4 _Tint;
#ifdef CREMA_VERTEX
out vec2 uv;
void main() { uv = crema_UV; gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
#else
in vec2 uv;
out vec4 color;
void main()
{
    vec4 c = texture(_MainTex, uv);
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    vec3 adjusted = mix(vec3(grey), c.rgb, _Saturation) * _Brightness * _Tint.rgb;
    color = vec4(clamp(adjusted, 0.0, 1.0), c.a);
}
#endif
