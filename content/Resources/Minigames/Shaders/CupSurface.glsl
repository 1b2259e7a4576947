// The drink's surface: the latte-art canvas's picture, unlit so the painted colours read true.
uniform sampler2D _MainTex;
#ifdef CREMA_VERTEX
out vec2 uv;
void main() { uv = crema_UV; gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
#else
in vec2 uv;
out vec4 fragColor;
void main() { fragColor = vec4(texture(_MainTex, uv).rgb, 1.0); }
#endif
