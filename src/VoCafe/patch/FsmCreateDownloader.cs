using System.Collections;
using Crema;
using Crema.Diagnostics;
using Crema.Packages;

namespace Vo;

/// <summary>Counts the files that are missing locally and asks the player before downloading.</summary>
public sealed class FsmCreateDownloader : PatchState
{
    protected override void Enter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("创建补丁下载器！");
        StartStep(CreateDownloader());
    }

    // Its box counts the missing files again, as after a failed file.
    protected override void AnnounceFailure(Exception e) => PatchEventDefine.WebFileDownloadFailed.SendEventMessage(string.Empty, e.Message);

    private IEnumerator CreateDownloader()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        // A retry after one failed file: the other files of that try may still be coming in; count
        // what is missing once they are done, so no file is fetched twice at the same time.
        while (Manager.Downloader is { IsBegun: true, IsDone: false })
        {
            yield return null;
        }
        PackageDownloader downloader = PatchManager.Package.CreateDownloader(10, 3);
        Manager.Downloader = downloader;
        if (downloader.TotalDownloadCount == 0)
        {
            EngineLog.Info("Not found any download files !");
            MoveOn<FsmDownloadOver>();
        }
        else
        {
            EngineLog.Info(string.Format("Found total {0} files that need download ！", downloader.TotalDownloadCount));
            PatchEventDefine.FoundUpdateFiles.SendEventMessage(downloader.TotalDownloadCount, downloader.TotalDownloadBytes);
        }
    }
}
