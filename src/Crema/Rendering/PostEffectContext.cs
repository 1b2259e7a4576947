namespace Crema.Rendering;

/// <summary>What a post effect may use while it renders: the camera, temporary targets and blits.</summary>
public sealed class PostEffectContext
{
    private readonly RenderServer server;

    internal PostEffectContext(RenderServer server, Camera camera, PostEffect effect)
    {
        this.server = server;
        Camera = camera;
        Effect = effect;
    }

    internal RenderServer Server => server;

    /// <summary>The camera whose image is processed.</summary>
    public Camera Camera { get; }

    /// <summary>The effect running.</summary>
    public PostEffect Effect { get; }

    /// <summary>A full-screen pass (a plain copy without a material).</summary>
    public void Blit(Texture source, RenderTexture destination, Material? material = null, int pass = 0) =>
        server.BlitPass($"{Camera.Name}/Post {Effect.Name}", source, destination, material, pass);

    /// <summary>A pooled target; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Rgba8) =>
        server.GetTemporary(width, height, depthBits, format);

    /// <summary>Returns a pooled target.</summary>
    public void ReleaseTemporary(RenderTexture texture) => server.ReleaseTemporary(texture);
}
