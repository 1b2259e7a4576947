/*
 * Opens the update: makes sure a patch window exists, checks that the package started, then asks
 * for the version text and moves on to FsmUpdateVersion. The window comes first because the
 * messages that follow, failures included, are meant for it. A package that did not start ends the
 * entry with InitializeFailed, and the player's retry leads through FsmInitialize back here.
 */
using Crema;
using Crema.Diagnostics;
using Crema.Resources;
using Engine.Runtime;
using Engine.Runtime.Bundle;

namespace Vo;

/// <summary>Shows the patch window and the installed version, then asks the server.</summary>
public sealed class FsmPatchPrepare : PatchState
{
    protected override void Enter()
    {
        AppStartUp startUp = AppStartUp.Instance;
        // A window that already exists is kept, for example when RunAgain enters this state a
        // second time.
        if (startUp.PatchWindow is null || startUp.PatchWindow == null)
        {
            Template? template = BuiltinResources.Load<Template>(PkAsseter.PatchWindowPath);
            if (template is null)
            {
                EngineLog.Error($"FsmPatchPrepare: the patch window '{PkAsseter.PatchWindowPath}' is not in the built-in resources");
            }
            startUp.PatchWindow = template is null ? null : CremaObject.Instantiate(template);
        }
        if (PatchManager.TryGetPackage() is not { IsInitialized: true })
        {
            // The host loader could not start the package: nothing can be updated until it does.
            EngineLog.Error($"FsmPatchPrepare: the package {PatchManager.PackageName} did not start");
            // Nothing was thrown, so HasFailed stays false; the player's retry is accepted because
            // the machine is still in this state.
            PatchEventDefine.InitializeFailed.SendEventMessage();
            return;
        }
        BundlePathUtils.GetVersionText(Guarded<string>(version =>
        {
            // The version may arrive after the machine has moved on; it must then neither be shown
            // nor change the state.
            if (!IsCurrent)
            {
                return;
            }
            PatchEventDefine.ShowCurVersion.SendEventMessage(version);
            Machine.ChangeState<FsmUpdateVersion>();
        }));
    }

    protected override void AnnounceFailure(Exception e) => PatchEventDefine.InitializeFailed.SendEventMessage();
}
