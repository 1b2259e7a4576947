namespace Crema.Rendering;

/// <summary>The world's enabled cameras, mesh renderers and lights, kept by the components
/// themselves as they are enabled and disabled; the render server reads it every frame.</summary>
public sealed class RenderScene
{
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<Volume> volumes = new();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Enabled mesh renderers.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Enabled lights.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Enabled post-processing volumes.</summary>
    public IReadOnlyList<Volume> Volumes => volumes;

    /// <summary>The scene of <paramref name="world"/>, created on first use.</summary>
    public static RenderScene For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        RenderScene? scene = world.GetService<RenderScene>();
        if (scene is null)
        {
            scene = new RenderScene();
            world.SetService(scene);
        }
        return scene;
    }

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (Light l in lights)
            {
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity))
                {
                    best = l;
                }
            }
            return best;
        }
    }

    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(MeshRenderer r) => renderers.Add(r);
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(Volume v) => volumes.Add(v);
    internal void Remove(Volume v) => volumes.Remove(v);
}
