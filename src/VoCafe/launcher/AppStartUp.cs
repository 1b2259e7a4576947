using System.Collections;
using Core;
using Crema;
using Crema.Resources;
using Crema.Diagnostics;
using Crema.Tweening;
using Engine.Runtime;
using EngineUtils;

namespace Vo;

/// <summary>
/// Shows the launcher and queues the game-core step; owns the in-app restart.
/// </summary>
public sealed class AppStartUp : MonoSingleton<AppStartUp>
{
    /// <summary>The instantiated launcher root; null after <see cref="RemoveLoading"/>.</summary>
    public Node? launcherRoot;

    /// <summary>Never set by the framework; free for scripts.</summary>
    public object? launcherBundle;

    /// <summary>The patch window instance, set by the hot update.</summary>
    public Node? PatchWindow;

    /// <summary>True while a restart runs.</summary>
    public bool isResetAppIng;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return null;
        launcherRoot = InstantiateLauncherRoot();
        yield return null;
        Log.Info("AppStartUp:Start");
        GameUtility.COGetVersionInfo();
        LauncherLoading view = CreateLoadingView();
        view.SetActiveLoading(false);
        if (Main.Instance.IsDebug)
        {
            Main.Instance.appInfo?.PrintAppInfo();
        }
        view.AddStep<GameCoreStep>();
        yield return view.ExecuteSteps(false);
    }

    private static Node? InstantiateLauncherRoot()
    {
        Template? template = BuiltinResources.Load<Template>(PkAsseter.LauncherRootPath);
        return template is null ? null : CremaObject.Instantiate(template);
    }

    /// <summary>Builds the progress view under "Canvas/LauncherLoading" of the launcher root.</summary>
    private LauncherLoading CreateLoadingView()
    {
        Transform? parent = launcherRoot?.Transform.Find("Canvas/LauncherLoading");
        if (parent is null)
        {
            throw new InvalidOperationException("未找到层级:Canvas/LauncherLoading");
        }
        Template? template = BuiltinResources.Load<Template>(PkAsseter.LauncherLoadingPath);
        Node node = CremaObject.Instantiate(template!, parent, false);
        LauncherLoading view = node.GetComponent<LauncherLoading>() ?? node.AddComponent<LauncherLoading>();
        LauncherLoading.launcherLoading = view;
        view.loadCamera = launcherRoot!.Transform.Find("Camera")?.Node.GetComponent<Crema.Rendering.Camera>();
        view.loadroot = launcherRoot;
        return view;
    }

    /// <summary>The launcher root, or null; creates nothing.</summary>
    public Node? GetOrCreateLauncherRoot() => launcherRoot;

    /// <summary>Destroys the launcher root (with its progress view) and the patch window now.</summary>
    public void RemoveLoading()
    {
        if (launcherRoot is not null)
        {
            DestroyImmediate(launcherRoot);
            launcherRoot = null;
        }
        if (PatchWindow is not null)
        {
            DestroyImmediate(PatchWindow);
            PatchWindow = null;
        }
    }

    /// <summary>In-app restart: tears the script world down and runs the game-core step again.</summary>
    public void ResetApp()
    {
        EngineLog.Error("ResetApp");
        if (isResetAppIng)
        {
            return;
        }
        isResetAppIng = true;
        // A fault inside must not leave the flag set: every later restart (and the script hot
        // reload, which waits for it) would be refused without a word.
        StartRoutine(RoutineGuard.Run(CoResetApp, e =>
        {
            EngineLog.Exception(e, "AppStartUp: the restart failed");
            isResetAppIng = false;
        }));
    }

    /// <summary>The restart routine, not started.</summary>
    public IEnumerator CoResetApp()
    {
        EngineLog.Error("CoResetApp");
        // A launcher still on screen runs the step; only a removed one is built again.
        LauncherLoading? current = LauncherLoading.GetOrCreateLauncherLoading();
        LauncherLoading view = current is not null && current != null ? current : RebuildLauncher();
        yield return null;
        view.SetActiveLoading(true);
        yield return null;
        LumeManager.Instance.StopLuaEnv();
        GameCoreManager.Instance.DestroySelf();
        Tweens.KillAll();
        // A clock paused or slowed by the old scripts would hold the new ones' animations.
        AnimationTool.ResetClock();
        GC.Collect();
        LumeManager.Instance.Restart();
        PkAsseter.Release();
        AssetProxy.Instance.Dispose();
        view.AddStep<GameCoreStep>();
        yield return view.ExecuteSteps(false);
        isResetAppIng = false;
    }

    /// <summary>The launcher was removed by the time a restart runs: build root and view again.</summary>
    private LauncherLoading RebuildLauncher()
    {
        if (launcherRoot is null || launcherRoot == null)
        {
            launcherRoot = InstantiateLauncherRoot();
        }
        return CreateLoadingView();
    }
}
