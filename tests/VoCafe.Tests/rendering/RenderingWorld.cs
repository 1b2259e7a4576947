using Crema;
using Crema.Hosting;
using Crema.Rendering;
using Crema.Storage;
using VoRendering;

namespace VoCafe.Tests.Rendering;

/// <summary>A headless world with a render server on the recording null device, a screen of the
/// asked size and a preferences store in a throwaway folder.</summary>
internal sealed class RenderingWorld : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vocafe-rp-").FullName;

    public RenderingWorld(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width, height);
        // The host may already bring a server (on the null device headless); else one is installed here.
        Server = RenderServer.Current ?? RenderServer.Install(World, new NullRenderDevice());
        Device = Server.Device as NullRenderDevice ?? throw new InvalidOperationException($"The headless host draws through '{Server.Device.Name}', not the recording device");
        World.Services.Replace(new KeyValueStore(Path.Combine(folder, "prefs.db")));
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public NullRenderDevice Device { get; }

    public RenderServer Server { get; }

    public LogCapture Log { get; }

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Severity == Crema.Diagnostics.LogSeverity.Error).Select(l => l.Message);

    /// <summary>Presets for both types: PC with four levels, mobile with three, each level's own
    /// pipeline asset, target widths 320 × (level + 1) (Ultra native), SSAO from High, the
    /// low-quality shaders at Fast.</summary>
    public static VoRPQualityData Presets(int mobileLevels = 3)
    {
        VoRPQualityData.QualityData Level(int i) => new()
        {
            RPAsset = new RenderPipelineAsset { Name = $"Level {i}" },
            Resolution = i == 3 ? -1 : 320 * (i + 1),
            EnableBloom = i >= 1,
            EnableDepthOfField = i == 3,
            EnableSSAO = i >= 2,
            ShaderQuality = i == 0 ? VoRPQualityDef.eQualityShader.eQS_Fast : VoRPQualityDef.eQualityShader.eQS_High,
        };
        return new VoRPQualityData
        {
            PCQualityDatas = new() { QDatas = Enumerable.Range(0, 4).Select(Level).ToList() },
            MobileQualityDatas = new() { QDatas = Enumerable.Range(0, mobileLevels).Select(Level).ToList() },
        };
    }

    public static IEnumerable<Node> AllNodes(World world)
    {
        foreach (Node root in world.Scenes.AllRoots())
        {
            foreach (Node n in Walk(root.Transform))
            {
                yield return n;
            }
        }
    }

    private static IEnumerable<Node> Walk(Transform t)
    {
        yield return t.Node;
        foreach (Transform c in t.Children)
        {
            foreach (Node n in Walk(c))
            {
                yield return n;
            }
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
