/*
 * Runs the launcher start-up chain in a headless world. A test writes template JSON into a
 * temporary folder, calls Startup and then steps the frames by hand, so the chain gets its frames
 * through Frames. WriteLauncher has to come before Startup, because the chain looks its prefabs up
 * in that folder. Outcomes are read from the captured log and from shared singletons such as
 * AppStartUp, GameCoreManager and PkAsseter. The later tests call ResetApp after start-up and
 * compare what survives with what is built anew.
 */
using Core;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Resources;
using Engine.Runtime;
using Vo;

namespace VoCafe.Tests.launcher;

/// <summary>The start-up chain on minimal launcher templates, headless.</summary>
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// The inner LauncherLoading node is an empty parent. The view from ViewTemplate is
    /// instantiated beneath it, which gives the path Canvas/LauncherLoading/LauncherLoading(Clone).
    /// </summary>
    private const string RootTemplate = """
        { "name": "LauncherRoot", "children": [
            { "name": "Canvas", "children": [ { "name": "LauncherLoading" } ] },
            { "name": "Camera" } ] }
        """;

    private const string ViewTemplate = """
        { "name": "LauncherLoading", "components": [ { "type": "Vo.LauncherLoading" } ] }
        """;

    private readonly HeadlessHost host = new();
    private readonly TempResources files = new();
    private readonly LogCapture log = new();

    public StartUpTests()
    {
        // Points resource lookups at the temporary folder, so the launcher prefabs come from the
        // templates a test has written.
        host.World.SetService(new ResourceStore(host.World, files.Root));
    }

    public void Dispose()
    {
        // The host goes before the files, because the resource store in its world reads from that
        // folder.
        log.Dispose();
        host.Dispose();
        files.Dispose();
    }

    private void WriteLauncher(string root = RootTemplate)
    {
        files.Write("Launcher/Prefabs/LauncherRoot.template.json", root);
        files.Write("Launcher/Prefabs/LauncherLoading.template.json", ViewTemplate);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            host.Step();
        }
    }

    /// <summary>
    /// Info lines starting with 用户定义 are dropped, since tests compare the remaining list exactly,
    /// in order and length.
    /// </summary>
    private List<string> Infos() => log.Of(LogSeverity.Info).Where(l => !l.StartsWith("用户定义", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Resources_mode_runs_the_chain_in_order()
    {
        WriteLauncher();
        Main.Instance.Startup();
        Frames(6);

        // Compares the whole list, so a missing, extra or reordered step fails, not just an absent
        // one.
        Assert.Equal(
            new[] { "AppStartUp:Start", "LauncherLoading : AddStep : GameCoreStep", "GameCoreStep : Execute", "GameCoreManager:Init", "GameCoreStep : OnComplete" },
            Infos());
        Assert.Equal(1, GameCoreManager.Instance.InitializedCount);
        Assert.IsType<PkResourceLoader>(PkAsseter.Loader);
        Assert.Equal(30, host.World.Timing.TargetFrameRate);
        Node root = AppStartUp.Instance.launcherRoot!;
        Assert.NotNull(root.Transform.Find("Canvas/LauncherLoading/LauncherLoading(Clone)"));
        Assert.True(LauncherLoading.launcherLoading!.Node.ActiveSelf);
        Assert.Same(root, LauncherLoading.launcherLoading.loadroot);
    }

    [Fact]
    public void A_launcher_root_without_the_view_parent_stops_start_up()
    {
        // This root has no children, so the lookup of Canvas/LauncherLoading fails. The chain logs
        // the path and ends before a GameCoreManager exists.
        WriteLauncher("""{ "name": "LauncherRoot" }""");
        Main.Instance.Startup();
        Frames(6);
        Assert.Contains(log.Of(LogSeverity.Error), l => l.Contains("未找到层级:Canvas/LauncherLoading"));
        Assert.False(GameCoreManager.HasInstance);
    }

    [Fact]
    public void RemoveLoading_twice_is_harmless_and_leaves_no_root()
    {
        WriteLauncher();
        Main.Instance.Startup();
        Frames(6);
        Node root = AppStartUp.Instance.launcherRoot!;
        AppStartUp.Instance.RemoveLoading();
        // The second call finds the launcher already gone and must do nothing.
        AppStartUp.Instance.RemoveLoading();
        // The local still holds the reference, so Assert.Null would fail here. Node's own ==
        // reports a destroyed node as null.
        Assert.True(root == null);
        // Despite its name, the method builds no new root once the loading view has been removed
        // outside a restart.
        Assert.Null(AppStartUp.Instance.GetOrCreateLauncherRoot());
    }

    [Fact]
    public void ResetApp_twice_in_a_row_restarts_once_with_a_fresh_game_core()
    {
        WriteLauncher();
        Main.Instance.Startup();
        Frames(6);
        AppStartUp.Instance.RemoveLoading();
        GameCoreManager first = GameCoreManager.Instance;

        AppStartUp.Instance.ResetApp();
        // Arrives while isResetAppIng is still true. Both calls log "ResetApp", but a single
        // restart logs "CoResetApp", hence the counts 2 and 1 below.
        AppStartUp.Instance.ResetApp();
        Assert.True(AppStartUp.Instance.isResetAppIng);
        Frames(8);

        Assert.False(AppStartUp.Instance.isResetAppIng);
        Assert.Equal(2, log.Of(LogSeverity.Error).Count(l => l == "ResetApp"));
        Assert.Equal(1, log.Of(LogSeverity.Error).Count(l => l == "CoResetApp"));
        // The old manager was destroyed by the restart, so it compares equal to null through the
        // overloaded ==.
        Assert.True(first == null);
        GameCoreManager second = GameCoreManager.Instance;
        // The count belongs to the instance: the new manager reports 1, although
        // "GameCoreManager:Init" stands in the log twice, once for start-up and once for the
        // restart.
        Assert.Equal(1, second.InitializedCount);
        Assert.IsType<PkResourceLoader>(PkAsseter.Loader);
        // The restart built the launcher again to run its step on.
        Assert.NotNull(AppStartUp.Instance.launcherRoot);
        Assert.Equal(2, Infos().Count(l => l == "GameCoreManager:Init"));
    }
    [Fact]
    public void A_restart_while_the_launcher_is_up_runs_on_the_view_that_is_there()
    {
        WriteLauncher();
        Main.Instance.Startup();
        Frames(6);
        LauncherLoading view = LauncherLoading.launcherLoading!;
        Node root = AppStartUp.Instance.launcherRoot!;

        // RemoveLoading is deliberately not called first, so the restart meets a live launcher and
        // must reuse its root and view.
        AppStartUp.Instance.ResetApp();
        Frames(8);

        Assert.False(AppStartUp.Instance.isResetAppIng);
        Assert.Same(root, AppStartUp.Instance.launcherRoot);
        // One child means that no second clone was put beside the existing view.
        Assert.Equal(1, root.Transform.Find("Canvas/LauncherLoading")!.ChildCount);
        Assert.Same(view, LauncherLoading.launcherLoading);
        Assert.Equal(1, GameCoreManager.Instance.InitializedCount);
        Assert.Equal(2, Infos().Count(l => l == "GameCoreManager:Init"));
    }

    /// <summary>A loader whose first release fails (a file it holds cannot be closed).</summary>
    private sealed class ReleaseFailsOnceLoader : PkResourceLoader
    {
        private bool failed;

        public override void Release()
        {
            // The first call throws before base.Release, so nothing is released then. Later calls
            // go through to the base class.
            if (!failed)
            {
                failed = true;
                throw new IOException("the loader's files cannot be closed");
            }
            base.Release();
        }
    }

    [Fact]
    public void A_failing_focus_or_back_handler_is_logged_and_the_frames_go_on()
    {
        WriteLauncher();
        Main.Instance.Startup();
        Frames(2);
        // Both handlers are static and would outlive this test, so the finally block clears them
        // even when a step throws.
        Main.onApplicationFocusHandle = _ => throw new InvalidOperationException("focus handler broke");
        Main.OnBackHandler = () => throw new InvalidOperationException("back handler broke");
        try
        {
            host.World.SendApplicationFocus(false);
            // The key goes down, a frame runs, and then it comes up, so that a frame sees the key
            // pressed.
            host.Input.QueueKey(Crema.Input.Key.Escape, true);
            Frames(1);
            host.Input.QueueKey(Crema.Input.Key.Escape, false);
            Frames(2);
        }
        finally
        {
            Main.onApplicationFocusHandle = null;
            Main.OnBackHandler = null;
        }

        IReadOnlyList<string> errors = log.Of(LogSeverity.Error);
        // Single rather than Contains: the fault must be logged exactly once, although three
        // frames run with the handlers in place.
        Assert.Single(errors, l => l.StartsWith("onApplicationFocusHandle error: focus handler broke", StringComparison.Ordinal));
        Assert.Single(errors, l => l.StartsWith("OnBackHandler error: back handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fault_inside_the_restart_is_logged_and_the_next_restart_still_runs()
    {
        WriteLauncher();
        var loader = new ReleaseFailsOnceLoader();
        int made = 0;
        // The first request gets the failing loader and later ones get null, for which the game
        // core falls back to a PkResourceLoader. The options must be registered before Startup,
        // which asks for the first loader.
        host.World.Services.Add(new GameCoreOptions { LoaderFactory = _ => made++ == 0 ? loader : null });
        Main.Instance.Startup();
        Frames(6);
        Assert.Same(loader, PkAsseter.Loader);
        AppStartUp.Instance.RemoveLoading();

        AppStartUp.Instance.ResetApp();
        Frames(8);

        // The flag must be cleared even after the exception. Left true, it would make the next
        // ResetApp log its line and start nothing.
        Assert.False(AppStartUp.Instance.isResetAppIng);
        Assert.Contains(log.Of(LogSeverity.Error), l => l.StartsWith("AppStartUp: the restart failed: IOException: the loader's files cannot be closed", StringComparison.Ordinal));

        AppStartUp.Instance.ResetApp();
        Frames(8);

        Assert.False(AppStartUp.Instance.isResetAppIng);
        // One line comes from the failed restart and one from the good one.
        Assert.Equal(2, log.Of(LogSeverity.Error).Count(l => l == "CoResetApp"));
        Assert.Equal(1, GameCoreManager.Instance.InitializedCount);
        // IsType demands the exact type, so the failing subclass would not pass and the loader is
        // shown to have been replaced.
        Assert.IsType<PkResourceLoader>(PkAsseter.Loader);
    }
}
