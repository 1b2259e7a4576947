using Crema;
using Crema.Hosting;
using Crema.Platform;
using Crema.Resources;
using Engine.Runtime;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

/// <summary>
/// A headless world with an asleep settings object (so nothing boots by itself), a resources
/// folder for packaged scripts and templates, a data folder whose LuaScripts/ holds source
/// scripts, and the asset façade on the resources loader.
/// </summary>
internal sealed class ScriptHost : IDisposable
{
    public ScriptHost(ELoadType mode = ELoadType.EditorResource, bool development = true)
    {
        Host = new HeadlessHost();
        Host.World.SetService(new ResourceStore(Host.World, Resources.Root));
        Host.World.SetService(new ApplicationInfo { DataPath = Data.Root, IsDevelopment = development });
        var settings = new Node("Main");
        settings.SetActive(false);
        Main = settings.AddComponent<Main>();
        Main.LoadType = mode;
        Assert.Same(Main, Vo.Main.Instance);
        PkAsseter.Initialize(new PkResourceLoader());
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Main Main { get; }

    public TempResources Resources { get; } = new();

    public TempResources Data { get; } = new();

    public LogCapture Log { get; }

    public LumeManager Lume => LumeManager.Instance;

    public LuaEnv Env => Lume.luaEnv!;

    /// <summary>Writes a source script (module path with slashes, no extension).</summary>
    public void Script(string path, string source) => Data.Write("LuaScripts/" + path + ".lua", source);

    /// <summary>Writes a packaged script text asset.</summary>
    public void Packaged(string path, string source) => Resources.Write(LumeManager.luaScriptsAssetFolder + path + ".lua", source);

    public object? Eval(string expression) => Env.DoString("return " + expression).FirstOrDefault();

    public IReadOnlyList<string> Errors => Log.Of(Crema.Diagnostics.LogSeverity.Error);

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Resources.Dispose();
        Data.Dispose();
    }
}
