/*
 * Loads the manifest of the version that FsmUpdateVersion stored in Manager.PackageVersion, so
 * that step has to run first. Success leads to FsmCreateDownloader. A failed status or an
 * exception sends PatchManifestUpdateFailed, and the machine stays here until the player's answer
 * enters the state again.
 */
using System.Collections;
using Crema;
using Crema.Diagnostics;
using Crema.Packages;

namespace Vo;

/// <summary>Fetches and checks the manifest of the chosen version.</summary>
public sealed class FsmUpdateManifest : PatchState
{
    protected override void Enter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("更新资源清单！");
        StartStep(UpdateManifest());
    }

    protected override void AnnounceFailure(Exception e) => PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage();

    private IEnumerator UpdateManifest()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        ManifestUpdate operation = PatchManager.Package.UpdateManifestAsync(Manager.PackageVersion, true, PatchOptions.Current.RequestTimeoutSeconds);
        yield return operation;
        if (operation.Status == OperationStatus.Succeeded)
        {
            MoveOn<FsmCreateDownloader>();
        }
        else
        {
            // This branch is reached without an exception, so AnnounceFailure does not run and the
            // event has to be sent here.
            EngineLog.Warning(operation.Error ?? "the manifest update failed");
            PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage();
        }
    }
}
