// Diffuse light from the main light plus the ambient colour.
uniform vec4 _BaseColor;
#ifdef CREMA_VERTEX
out vec3 normal;
void main()
{
    normal = (crema_NormalMatrix * vec4(crema_Normal, 0.0)).xyz;
    gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0);
}
#else
in vec3 normal;
out vec4 fragColor;
void main()
{
    float lit = abs(dot(normalize(normal), -crema_LightDirection));
    fragColor = vec4(_BaseColor.rgb * (crema_Ambient.rgb + crema_LightColor.rgb * lit), 1.0);
}
#endif
