using System.Collections;
using Crema.Packages;

namespace Vo;

/// <summary>Downloads the missing files, reporting progress and failures to the window.</summary>
public sealed class FsmDownloadFiles : PatchState
{
    protected override void Enter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("开始下载补丁文件！");
        StartStep(BeginDownload());
    }

    protected override void AnnounceFailure(Exception e) => PatchEventDefine.WebFileDownloadFailed.SendEventMessage(string.Empty, e.Message);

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
