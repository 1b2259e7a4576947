using System.Collections;
using Crema.Packages;

namespace Vo;

/// <summary>Downloads the missing files, reporting progress and failures to the window.</summary>
public sealed class FsmDownloadFiles : PatchState
{
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("开始下载补丁文件！");
        StartStep(BeginDownload());
    }

    private IEnumerator BeginDownload()
    {
        PackageDownloader downloader = Manager.Downloader!;
        downloader.OnDownloadError = PatchEventDefine.WebFileDownloadFailed.SendEventMessage;
        downloader.OnDownloadProgress = PatchEventDefine.DownloadProgressUpdate.SendEventMessage;
        downloader.BeginDownload();
        yield return downloader;
        // A failure was announced file by file through the error notification; the player's answer
        // counts the missing files again.
        if (downloader.Status == OperationStatus.Succeeded)
        {
            MoveOn<FsmPatchDone>();
        }
    }
}
