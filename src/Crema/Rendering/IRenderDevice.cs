namespace Crema.Rendering;

/// <summary>
/// The graphics card as the render server uses it, written down once. Resources: the server
/// creates meshes, shader variants and render targets before their first use and again after a
/// change; textures are uploaded when first bound (or by <see cref="CreateTexture"/>). Drawing:
/// a pass selects a target and viewport; inside it the server clears, sets the view, draws
/// meshes, UI quads and full-screen passes. Everything runs on the main thread.
/// <para>Conventions: matrices are row-vector (v × M); every texture, render targets included,
/// has its first row at the top, so texture coordinate (0, 0) is the top-left everywhere.
/// Viewports count pixels from the bottom-left of the target.</para>
/// </summary>
public interface IRenderDevice : IDisposable
{
    /// <summary>A short name for logs ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>Starts the frame drawn onto a screen of this size. Passes outside a frame (blits
    /// and captures between frames) draw at once into their targets.</summary>
    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Ends the frame (the host presents it afterwards).</summary>
    void EndFrame();

    /// <summary>Uploads a texture, or refreshes it when its pixels changed; false when it cannot.</summary>
    bool CreateTexture(Texture2D texture);

    /// <summary>Frees a texture's card copy.</summary>
    void ReleaseTexture(Texture2D texture);

    /// <summary>Allocates a render target (colour and, when asked, depth); false when it cannot.</summary>
    bool CreateRenderTarget(RenderTexture target);

    /// <summary>Frees a render target.</summary>
    void ReleaseRenderTarget(RenderTexture target);

    /// <summary>Compiles a shader variant; false (after one log line) when it does not compile.</summary>
    bool CreateShader(ShaderVariant variant);

    /// <summary>Frees a compiled variant.</summary>
    void ReleaseShader(ShaderVariant variant);

    /// <summary>Uploads a mesh, or refreshes it after a change; false when it cannot.</summary>
    bool CreateMesh(Mesh mesh);

    /// <summary>Frees a mesh's card copy.</summary>
    void ReleaseMesh(Mesh mesh);

    /// <summary>Starts drawing into a target (null: the screen) within a viewport.</summary>
    void BeginPass(in RenderPassInfo pass);

    /// <summary>Clears the viewport's colour and/or depth.</summary>
    void Clear(bool color, bool depth, Color clearColor);

    /// <summary>Sets the view's built-in uniforms for the draws that follow.</summary>
    void SetView(in ViewUniforms view);

    /// <summary>Draws one sub-mesh with a resolved material pass.</summary>
    void DrawMesh(in MeshDraw draw);

    /// <summary>Draws UI quads given in pixels of the current target (origin top-left, y down),
    /// in order, straight alpha; a material (null: plain textured quads) shades them.</summary>
    void DrawQuads(ReadOnlySpan<DrawQuad> quads, MaterialState? material, string label);

    /// <summary>A full-screen pass over the viewport: <paramref name="state"/> (null: a plain
    /// copy) reading <paramref name="source"/> as "_MainTex".</summary>
    void Blit(Texture? source, MaterialState? state, string label);

    /// <summary>Ends the pass.</summary>
    void EndPass();

    /// <summary>Reads a target (null: the screen as drawn so far) back into a new texture, rows from the top.</summary>
    Texture2D? ReadPixels(RenderTexture? source);
}
