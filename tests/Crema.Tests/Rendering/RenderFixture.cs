/*
 * Sets up the world, display, recording device and render server that the rendering tests share,
 * along with a cube mesh and one opaque and one blended material. The cameras and cubes made by
 * the helpers name no world, so they count on the one this constructor has just made; a test must
 * create its fixture before any node. After Server.Render, PassNames and DrawLabels read back what
 * the device recorded.
 */
using System.Numerics;
using Crema.Rendering;

namespace Crema.Tests.Rendering;

/// <summary>A fresh world with a 1280×720 display and a render server on the recording null
/// device; helpers place cameras and cubes.</summary>
internal sealed class RenderFixture : IDisposable
{
    /// <summary>
    /// One text serves both stages: the half that runs depends on whether CREMA_VERTEX is defined.
    /// The two uniforms match the properties that Unlit declares.
    /// </summary>
    public const string UnlitSource = """
        uniform vec4 _BaseColor;
        uniform sampler2D _MainTex;
        #ifdef CREMA_VERTEX
        out vec2 uv;
        void main() { uv = crema_UV; gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
        #else
        in vec2 uv;
        out vec4 color;
        void main() { color = texture(_MainTex, uv) * _BaseColor; }
        #endif
        """;

    public RenderFixture()
    {
        World = new World();
        Display = new Display();
        World.SetService(Display);
        Device = new NullRenderDevice();
        Server = RenderServer.Install(World, Device);
        Cube = PrimitiveMeshes.Cube();
        Opaque = new Material(Unlit("Unlit")) { Name = "Opaque" };
        Transparent = new Material(Unlit("Blended", RenderQueue.Transparent, BlendMode.Alpha)) { Name = "Transparent" };
    }

    public World World { get; }
    public Display Display { get; }
    public NullRenderDevice Device { get; }
    public RenderServer Server { get; }
    public Mesh Cube { get; }
    public Material Opaque { get; }
    public Material Transparent { get; }

    /// <summary>
    /// Queue and blend are independent, so a see-through shader must be given both, as the
    /// constructor does for Transparent. Depth is written only without blending, so a blended
    /// surface does not hide what is drawn after it.
    /// </summary>
    public static Shader Unlit(string name, int queue = RenderQueue.Geometry, BlendMode blend = BlendMode.Opaque, params string[] keywords) =>
        new(name, [new ShaderPass("Main", UnlitSource) { Blend = blend, ZWrite = blend == BlendMode.Opaque }],
            [new ShaderProperty("_BaseColor", ShaderPropertyType.Color, ShaderValue.FromColor(Color.White)),
             new ShaderProperty("_MainTex", ShaderPropertyType.Texture, ShaderValue.FromTexture(DefaultTextures.White))],
            keywords, queue);

    /// <summary>A perspective camera at <paramref name="position"/> looking along +Z.</summary>
    public Camera AddCamera(string name, Vector3 position = default, float depth = 0f)
    {
        var camera = new Node(name).AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// Cubes share one mesh and, by default, the Opaque material, so changing that material alters
    /// all of them; copy it first to vary a single cube.
    /// </summary>
    public MeshRenderer AddCube(string name, Vector3 position, Material? material = null, int layer = 0)
    {
        var node = new Node(name) { Layer = layer };
        node.Transform.Position = position;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = Cube;
        renderer.SharedMaterial = material ?? Opaque;
        return renderer;
    }

    public string[] PassNames() => Device.PassNames.ToArray();

    public string[] DrawLabels(string pass) => Device.Pass(pass).Draws.Select(d => d.Label).ToArray();

    public void Dispose() => World.Dispose();
}
