using System.Diagnostics;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Input;
using Crema.Messaging;
using Crema.Packages;
using Crema.Singletons;
using Crema.Storage;
using Crema.UI;
using Engine.Runtime;
using Engine.Runtime.Bundle;
using Vo;
using VoCafe.IntegrationTests.packages;

namespace VoCafe.IntegrationTests.patch;

/// <summary>
/// The game as a player starts it in a package mode, headless, on the files of a
/// <see cref="PackageWorkspace"/>: the settings object, the launcher, the game core and, in the
/// host mode, the hot update with its window. <see cref="Start"/> again is the next start of the
/// game: a new world on the same disk (the cache, the shipped files, the user data).
/// </summary>
internal sealed class PatchGame : IDisposable
{
    private readonly PackageWorkspace ws;
    private readonly List<string> log = new();
    private HeadlessHost? host;

    public PatchGame(PackageWorkspace ws)
    {
        this.ws = ws;
        EngineLog.LineWritten += OnLine;
    }

    /// <summary>The content server's address (Main.PatchPath).</summary>
    public string PatchPath { get; set; } = "http://127.0.0.1:9";

    /// <summary>Main.IsCheckServerVersion for the next start.</summary>
    public bool CheckServerVersion { get; set; }

    public HeadlessHost Host => host ?? throw new InvalidOperationException("the game was not started");

    public PatchManager Patch => SingletonSystem.GetSingleton<PatchManager>() ?? throw new InvalidOperationException("no hot update runs");

    public PatchWindow Window =>
        AppStartUp.Instance.PatchWindow?.GetComponent<PatchWindow>() ?? throw new InvalidOperationException("no patch window is up");

    /// <summary>How often the services started in this world (once per game start).</summary>
    public int Started => GameCoreManager.HasInstance ? GameCoreManager.Instance.InitializedCount : 0;

    /// <summary>The state changes of the update, in order ("FsmUpdateVersion --> FsmUpdateManifest").</summary>
    public IReadOnlyList<string> StateChanges
    {
        get
        {
            lock (log)
            {
                return log.Where(l => l.StartsWith("Fsm", StringComparison.Ordinal) && l.Contains(" --> ", StringComparison.Ordinal)).ToArray();
            }
        }
    }

    /// <summary>How many times the update entered <typeparamref name="T"/>.</summary>
    public int Entered<T>() => StateChanges.Count(l => l.EndsWith("--> " + typeof(T).Name, StringComparison.Ordinal));

    public bool Logged(string part)
    {
        lock (log)
        {
            return log.Any(l => l.Contains(part, StringComparison.Ordinal));
        }
    }

    /// <summary>Starts the game in <paramref name="mode"/> on a new world; a running one is shut down first.</summary>
    public void Start(ELoadType mode = ELoadType.HostBundle)
    {
        ShutDown();
        lock (log)
        {
            log.Clear();
        }
        host = new HeadlessHost();
        host.World.Services.Add(new PatchOptions { RequestTimeoutSeconds = 3 });
        UserDataPaths.Override = Path.Combine(ws.Root, "userdata");
        BundlePathUtils.PackagedDataFolder = ws.Executable;
        GameBoot.EnsureEventSystem();
        Main main = Main.Instance;
        main.LoadType = mode;
        main.TrustedPackageKey = Convert.ToBase64String(ws.Key.ExportSubjectPublicKeyInfo());
        main.PatchPath = PatchPath;
        main.GameVersion = "1.0.0";
        main.IsCheckServerVersion = CheckServerVersion;
    }

    /// <summary>Runs frames of a tenth of a second until <paramref name="condition"/> holds; downloads
    /// finish on real threads, so every frame also gives them a moment of real time.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var wait = Stopwatch.StartNew();
        while (!condition())
        {
            if (wait.Elapsed.TotalSeconds > seconds)
            {
                string tail;
                lock (log)
                {
                    tail = string.Join("\n", log.TakeLast(25));
                }
                Assert.Fail($"still waiting for {what} after {seconds} s; last log lines:\n{tail}");
            }
            Host.Step(0.1);
            Thread.Sleep(TimeSpan.FromMilliseconds(2));
        }
    }

    /// <summary>Runs until the game started, then a few frames more (a second start would show there).</summary>
    public void RunUntilStarted(double seconds = 30)
    {
        RunUntil(() => Started > 0, "the game to start", seconds);
        for (int i = 0; i < 10; i++)
        {
            Host.Step(0.1);
        }
    }

    /// <summary>The visible message boxes, newest last.</summary>
    public PatchWindow.MessageBox[] VisibleBoxes() =>
        Window.MessageBoxes.Where(b => b.ActiveSelf).OrderBy(b => BoxNode(b).Transform.GetSiblingIndex()).ToArray();

    /// <summary>Waits for a box with <paramref name="content"/>.</summary>
    public PatchWindow.MessageBox WaitForBox(string content, double seconds = 30)
    {
        PatchWindow.MessageBox? box = null;
        RunUntil(() => (box = AppStartUp.Instance.PatchWindow is null ? null : VisibleBoxes().LastOrDefault(b => b.Content == content)) is not null,
            $"the box \"{content}\"", seconds);
        return box!;
    }

    /// <summary>Confirms the newest box the way a player at a keyboard does: its button is selected, Enter presses it.</summary>
    public void ConfirmWithSubmit(PatchWindow.MessageBox box)
    {
        Host.Input.Press(Key.Enter);
        RunUntil(() => !box.ActiveSelf, "the box to close after Enter", 5);
    }

    private static Node BoxNode(PatchWindow.MessageBox box) => box.OkButton.Transform.Parent!.Node;

    /// <summary>The text of a window line ("UIWindow/curVersion").</summary>
    public string WindowText(string path) => Window.Transform.Find(path)!.Node.GetComponent<Text>()!.Content;

    public ContentPackage Package => PackageSystem.GetPackage("DefaultPackage");

    /// <summary>The package's cache folder in the user data of the game.</summary>
    public string CacheFolder => Path.Combine(ws.Root, "userdata", "Packages", "DefaultPackage");

    /// <summary>The bundles downloaded into the cache.</summary>
    public string[] CachedBundles()
    {
        string folder = Path.Combine(CacheFolder, "Bundles");
        return Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).ToArray() : [];
    }

    private void OnLine(LogSeverity severity, string line)
    {
        lock (log)
        {
            log.Add(line);
        }
    }

    private void ShutDown()
    {
        if (host is null)
        {
            return;
        }
        // What the end of the process does: the world takes its loader (transfers stop), singletons and listeners along.
        host.Dispose();
        host = null;
    }

    public void Dispose()
    {
        ShutDown();
        EngineLog.LineWritten -= OnLine;
    }
}
