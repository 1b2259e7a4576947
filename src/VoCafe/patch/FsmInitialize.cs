using System.Collections;
using Crema.Diagnostics;
using Engine.Runtime;

namespace Vo;

/// <summary>
/// Entered when the player retries a package that did not start: the host loader initialises the
/// package once more, then the preparation step looks again and either goes on or asks again.
/// </summary>
public sealed class FsmInitialize : PatchState
{
    protected override void Enter() => StartStep(Initialize());

    protected override void AnnounceFailure(Exception e) => PatchEventDefine.InitializeFailed.SendEventMessage();

    private IEnumerator Initialize()
    {
        if (PkAsseter.Loader is PkAssetLoaderBase loader)
        {
            yield return loader.InitializePackage();
        }
        else
        {
            EngineLog.Error($"FsmInitialize: the asset loader {PkAsseter.Loader?.GetType().Name ?? "(none)"} has no package to start");
        }
        MoveOn<FsmPatchPrepare>();
    }
}
