/*
 * Builds the scene the canvas and painter tests share: a quad whose material and CoffeeCanvas use
 * the game's real shader files, drawn on a device that records passes instead of rendering. The
 * constructor sets up the canvas and runs one frame, so a test starts with the start-up blits
 * already recorded. Tests then act on Canvas and read the recorded work through Blits, which also
 * empties the record.
 */
using CoffeePainter;
using Crema;
using Crema.Hosting;
using Crema.Rendering;

namespace VoCafe.Tests.minigames;

/// <summary>A headless world with a render server on the recording device and a cup surface
/// carrying a canvas with the game's canvas shader.</summary>
internal sealed class CanvasFixture : IDisposable
{
    public CanvasFixture(bool withShader = true, bool withPicture = true)
    {
        Host = new HeadlessHost();
        Device = new NullRenderDevice();
        Server = RenderServer.Install(Host.World, Device);
        Surface = new Material(Shader("Resources/Minigames/Shaders/CoffeePainter")) { Name = "Surface" };
        var node = new Node("Surface");
        Renderer = node.AddComponent<MeshRenderer>();
        Renderer.Mesh = PrimitiveMeshes.Quad();
        Renderer.SharedMaterial = Surface;
        Canvas = node.AddComponent<CoffeeCanvas>();
        Canvas.CanvasSize = CoffeeCanvas.eSize.eS_256;
        // Without the shader just the canvas loses it. The surface material keeps its own copy, so
        // the quad stays drawable.
        Canvas.ShaderCoffeePainter = withShader ? Shader("Resources/Minigames/Shaders/CoffeePainter") : null;
        Picture = withPicture ? new Texture2D(4, 4) { Name = "Milk" } : null;
        Canvas.DefualtTexture = Picture;
        // The canvas starts up in this frame, so its size, shader and picture must be set before
        // it.
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public NullRenderDevice Device { get; }
    public RenderServer Server { get; }
    public Material Surface { get; }
    public MeshRenderer Renderer { get; }
    public CoffeeCanvas Canvas { get; }
    public Texture2D? Picture { get; }

    public static string Repo { get; } = FindRepo();

    /// <summary>A shader asset of the game's content, by its resources path.</summary>
    public static Shader Shader(string path)
    {
        string file = Path.Combine(Repo, "content", path + ".shader.json");
        // Files the shader refers to are read relative to its own folder.
        return ShaderFile.Parse(File.ReadAllText(file), Path.GetFileName(path), file,
            sibling => File.ReadAllText(Path.Combine(Path.GetDirectoryName(file)!, sibling)));
    }

    /// <summary>The blits since the last call, as "pass: source → target".</summary>
    public List<string> Blits()
    {
        var list = Device.Passes.Where(p => p.Name.StartsWith("Blit", StringComparison.Ordinal))
            .Select(p => $"{Pass(p.Name)}: {p.Draws.FirstOrDefault()?.Source} -> {p.TargetName}").ToList();
        // Starts a fresh record. Without it the next call would list these passes again.
        Device.BeginFrame(1280, 720);
        return list;
    }

    /// <summary>
    /// A plain "Blit" is a copy. Otherwise the number after the last slash is the shader pass
    /// index, turned into its ePass name so that expectations read as words.
    /// </summary>
    private static string Pass(string name) => name == "Blit" ? "copy" : ((CoffeeCanvas.ePass)int.Parse(name[(name.LastIndexOf('/') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToString();

    public void Dispose() => Host.Dispose();

    private static string FindRepo()
    {
        string? dir = AppContext.BaseDirectory;
        // Climbs from the test binaries until the solution file is found. Above the drive root
        // GetDirectoryName gives null, which ends the loop and leads to the exception.
        while (dir is not null && !File.Exists(Path.Combine(dir, "VoCafe.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("repository root not found");
    }
}
