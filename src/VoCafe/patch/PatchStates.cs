using System.Collections;
using System.Globalization;
using Crema;
using Crema.Diagnostics;
using Crema.Packages;
using Crema.Resources;
using Crema.Singletons;
using Engine.Runtime;
using Engine.Runtime.Bundle;

namespace Vo;

/// <summary>Shows the patch window and the installed version, then asks the server.</summary>
public sealed class FsmPatchPrepare : PatchState
{
    public override void OnEnter()
    {
        if (AppStartUp.Instance.PatchWindow is null || AppStartUp.Instance.PatchWindow == null)
        {
            Template? template = BuiltinResources.Load<Template>(PkAsseter.PatchWindowPath);
            AppStartUp.Instance.PatchWindow = template is null ? null : CremaObject.Instantiate(template);
        }
        BundlePathUtils.GetVersionText(version =>
        {
            PatchEventDefine.ShowCurVersion.SendEventMessage(version);
            Machine.ChangeState<FsmUpdateVersion>();
        });
    }
}

/// <summary>Only entered when the player retries a failed package start; the host loader did the work.</summary>
public sealed class FsmInitialize : PatchState
{
    public override void OnEnter()
    {
    }
}

/// <summary>Asks the server for its newest version and decides whether to update.</summary>
public sealed class FsmUpdateVersion : PatchState
{
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("获取最新的资源版本 !");
        SingletonSystem.StartRoutine(GetStaticVersion());
    }

    private IEnumerator GetStaticVersion()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        ContentPackage package = PatchManager.Package;
        PackageVersionRequest operation = package.RequestPackageVersionAsync(true, 60);
        yield return operation;
        if (operation.Status != OperationStatus.Succeeded)
        {
            EngineLog.Warning(operation.Error ?? "version request failed");
            PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage();
            yield break;
        }
        string serverVersion = operation.PackageVersion;
        PatchEventDefine.ShowServerVersion.SendEventMessage(serverVersion);
        string? local = null;
        BundlePathUtils.GetVersionText(v => local = v);
        while (local is null)
        {
            yield return null;
        }
        int localNumber = ParseVersion(local);
        int serverNumber = ParseVersion(serverVersion);
        if (Main.Instance.IsCheckServerVersion && localNumber > serverNumber)
        {
            // The installed content is newer than what the server offers: keep it.
            Manager.PackageVersion = serverNumber.ToString(CultureInfo.InvariantCulture);
            Machine.ChangeState<FsmPatchDone>();
            yield break;
        }
        Manager.PackageVersion = serverVersion;
        package.WriteCachedVersion(serverVersion);
        Machine.ChangeState<FsmUpdateManifest>();
    }

    /// <summary>A version as a decimal number; text that is not one counts as 0.</summary>
    internal static int ParseVersion(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
}

/// <summary>Fetches and checks the manifest of the chosen version.</summary>
public sealed class FsmUpdateManifest : PatchState
{
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("更新资源清单！");
        SingletonSystem.StartRoutine(UpdateManifest());
    }

    private IEnumerator UpdateManifest()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        ManifestUpdate operation = PatchManager.Package.UpdateManifestAsync(Manager.PackageVersion, true, 60);
        yield return operation;
        if (operation.Status == OperationStatus.Succeeded)
        {
            Machine.ChangeState<FsmCreateDownloader>();
        }
        else
        {
            EngineLog.Warning(operation.Error ?? "manifest update failed");
            PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage();
        }
    }
}

/// <summary>Counts the files that are missing locally and asks the player before downloading.</summary>
public sealed class FsmCreateDownloader : PatchState
{
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("创建补丁下载器！");
        SingletonSystem.StartRoutine(CreateDownloader());
    }

    private IEnumerator CreateDownloader()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        PackageDownloader downloader = PatchManager.Package.CreateDownloader(10, 3);
        Manager.Downloader = downloader;
        if (downloader.TotalDownloadCount == 0)
        {
            EngineLog.Info("Not found any download files !");
            Machine.ChangeState<FsmDownloadOver>();
        }
        else
        {
            EngineLog.Info(string.Format("Found total {0} files that need download ！", downloader.TotalDownloadCount));
            PatchEventDefine.FoundUpdateFiles.SendEventMessage(downloader.TotalDownloadCount, downloader.TotalDownloadBytes);
        }
    }
}

/// <summary>Downloads the missing files, reporting progress and failures to the window.</summary>
public sealed class FsmDownloadFiles : PatchState
{
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("开始下载补丁文件！");
        SingletonSystem.StartRoutine(BeginDownload());
    }

    private IEnumerator BeginDownload()
    {
        PackageDownloader downloader = Manager.Downloader!;
        downloader.OnDownloadError = PatchEventDefine.WebFileDownloadFailed.SendEventMessage;
        downloader.OnDownloadProgress = PatchEventDefine.DownloadProgressUpdate.SendEventMessage;
        downloader.BeginDownload();
        yield return downloader;
        if (downloader.Status == OperationStatus.Succeeded)
        {
            Machine.ChangeState<FsmPatchDone>();
        }
    }
}

/// <summary>Nothing had to be downloaded: go on to the clean-up.</summary>
public sealed class FsmDownloadOver : PatchState
{
    public override void OnEnter() => Machine.ChangeState<FsmClearCache>();
}

/// <summary>Deletes cached files the current manifest no longer uses.</summary>
public sealed class FsmClearCache : PatchState
{
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("清理未使用的缓存文件！");
        CacheCleanup operation = PatchManager.Package.DeleteUnusedCacheFilesAsync();
        operation.Completed += _ => Machine.ChangeState<FsmPatchDone>();
    }
}

/// <summary>The update is over: start the game.</summary>
public sealed class FsmPatchDone : PatchState
{
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("开始游戏！");
        GameCoreManager.Instance.OnInitialized();
    }
}
