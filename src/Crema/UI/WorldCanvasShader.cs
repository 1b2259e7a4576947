using Crema.Rendering;

namespace Crema.UI;

/// <summary>Unlit, alpha-blended and depth-tested (without writing depth) quads of world-space
/// canvases: texture times vertex colour, both faces.</summary>
internal static class WorldCanvasShader
{
    private const string Source = """
        uniform sampler2D _MainTex;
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
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, uv) * tint;
        }
        #endif
        """;

    private static Shader? shared;

    /// <summary>The one shader every world canvas material uses.</summary>
    public static Shader Shared => shared ??= new Shader("UI/World Canvas",
        [new ShaderPass("Canvas", Source) { Blend = BlendMode.Alpha, ZWrite = false, ZTest = true, Cull = CullMode.Off }],
        [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, ShaderValue.FromTexture(DefaultTextures.White))],
        renderQueue: RenderQueue.Transparent);
}
