/*
 * Passes every render call on to a NullRenderDevice and adds an entry to the given list at two
 * points, the start of a frame and a pixel read-back. RecordingBackend hands in its own Calls
 * list, so these entries fall in sequence with its "poll", "feed" and "present".
 */
using Crema.Rendering;

namespace Crema.Tests.Hosting;

/// <summary>The null device that writes "draw" into the backend's call list when a frame begins.</summary>
internal sealed class RecordingRenderDevice(List<string> calls) : IRenderDevice
{
    private readonly NullRenderDevice inner = new();

    public string Name => inner.Name;
    public void BeginFrame(int screenWidth, int screenHeight)
    {
        // One entry per frame, however many passes and draws follow.
        calls.Add("draw");
        inner.BeginFrame(screenWidth, screenHeight);
    }
    public void EndFrame() => inner.EndFrame();
    public bool CreateTexture(Texture2D texture) => inner.CreateTexture(texture);
    public void ReleaseTexture(Texture2D texture) => inner.ReleaseTexture(texture);
    public bool CreateRenderTarget(RenderTexture target) => inner.CreateRenderTarget(target);
    public void ReleaseRenderTarget(RenderTexture target) => inner.ReleaseRenderTarget(target);
    public bool CreateShader(ShaderVariant variant) => inner.CreateShader(variant);
    public void ReleaseShader(ShaderVariant variant) => inner.ReleaseShader(variant);
    public bool CreateMesh(Mesh mesh) => inner.CreateMesh(mesh);
    public void ReleaseMesh(Mesh mesh) => inner.ReleaseMesh(mesh);
    public void BeginPass(in RenderPassInfo pass) => inner.BeginPass(pass);
    public void Clear(bool color, bool depth, Color clearColor) => inner.Clear(color, depth, clearColor);
    public void SetView(in ViewUniforms view) => inner.SetView(view);
    public void DrawMesh(in MeshDraw draw) => inner.DrawMesh(draw);
    public void DrawQuads(ReadOnlySpan<DrawQuad> quads, MaterialState? material, string label) => inner.DrawQuads(quads, material, label);
    public void Blit(Texture? source, MaterialState? state, string label) => inner.Blit(source, state, label);
    public void EndPass() => inner.EndPass();
    public Texture2D? ReadPixels(RenderTexture? source)
    {
        // A read-back inside a frame would show up in the frame text that GameHostTests compares.
        calls.Add("capture");
        return inner.ReadPixels(source);
    }
    /// <summary>
    /// Adds nothing to the list: the "dispose" entry comes from the backend alone.
    /// </summary>
    public void Dispose() => inner.Dispose();
}
