using System.Collections;
using System.Globalization;
using Crema;
using Crema.Diagnostics;
using Crema.Packages;

namespace Vo;

/// <summary>Asks the server for its newest version and decides whether to update.</summary>
public sealed class FsmUpdateVersion : PatchState
{
    protected override void Enter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("获取最新的资源版本 !");
        StartStep(GetStaticVersion());
    }

    protected override void AnnounceFailure(Exception e) => PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage();

    private IEnumerator GetStaticVersion()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        ContentPackage package = PatchManager.Package;
        PackageVersionRequest operation = package.RequestPackageVersionAsync(true, PatchOptions.Current.RequestTimeoutSeconds);
        yield return operation;
        if (operation.Status != OperationStatus.Succeeded)
        {
            EngineLog.Warning(operation.Error ?? "the version request failed");
            PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage();
            yield break;
        }
        string serverVersion = operation.PackageVersion;
        PatchEventDefine.ShowServerVersion.SendEventMessage(serverVersion);
        // The installed version is the one whose manifest was verified and whose files are all
        // here, not the saved version text: that text is written before its manifest is fetched,
        // so a server that once named a version it could not deliver would otherwise pin the game.
        int localNumber = ParseVersion(package.CurrentVersion);
        int serverNumber = ParseVersion(serverVersion);
        if (Main.Instance.IsCheckServerVersion && localNumber > serverNumber)
        {
            // The installed content is newer than what the server offers: keep it.
            Manager.PackageVersion = serverNumber.ToString(CultureInfo.InvariantCulture);
            MoveOn<FsmPatchDone>();
            yield break;
        }
        Manager.PackageVersion = serverVersion;
        // Written before the manifest is fetched: a later start shows this version as the current one.
        package.WriteCachedVersion(serverVersion);
        MoveOn<FsmUpdateManifest>();
    }

    /// <summary>A version as a 32-bit decimal number; text that is not one counts as 0.</summary>
    public static int ParseVersion(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
