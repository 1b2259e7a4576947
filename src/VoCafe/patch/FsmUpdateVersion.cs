using System.Collections;
using System.Globalization;
using Crema;
using Crema.Diagnostics;
using Crema.Packages;
using Engine.Runtime.Bundle;

namespace Vo;

/// <summary>Asks the server for its newest version and decides whether to update.</summary>
public sealed class FsmUpdateVersion : PatchState
{
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("获取最新的资源版本 !");
        StartStep(GetStaticVersion());
    }

    private IEnumerator GetStaticVersion()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        ContentPackage package = PatchManager.Package;
        PackageVersionRequest operation = package.RequestPackageVersionAsync(true, PatchManager.RequestTimeoutSeconds);
        yield return operation;
        if (operation.Status != OperationStatus.Succeeded)
        {
            EngineLog.Warning(operation.Error ?? "the version request failed");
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
            MoveOn<FsmPatchDone>();
            yield break;
        }
        Manager.PackageVersion = serverVersion;
        // Written before the manifest is fetched: a later start reports this version as installed.
        package.WriteCachedVersion(serverVersion);
        MoveOn<FsmUpdateManifest>();
    }

    /// <summary>A version as a 32-bit decimal number; text that is not one counts as 0.</summary>
    public static int ParseVersion(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
