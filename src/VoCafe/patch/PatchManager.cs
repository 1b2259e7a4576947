using Crema.Diagnostics;
using Crema.Messaging;
using Crema.Packages;
using Crema.Singletons;
using Crema.StateMachines;

namespace Vo;

/// <summary>
/// The hot update of the host mode: brings the package "DefaultPackage" up to date with the
/// content server through nine states before the game starts. It talks to its window only
/// through patch events and the player's user events; every failure waits for a confirmation,
/// which runs the failed step again.
/// </summary>
public sealed class PatchManager : ISingleton
{
    /// <summary>The package the update works on.</summary>
    public const string PackageName = "DefaultPackage";

    private readonly EventGroup _eventGroup = new();
    private bool _isRun;
    private StateMachine? _machine;

    /// <summary>The version the version step chose.</summary>
    public string PackageVersion { get; set; } = string.Empty;

    /// <summary>The downloader the downloader step made.</summary>
    public PackageDownloader? Downloader { get; set; }

    /// <summary>The state machine (null before <see cref="Run"/>).</summary>
    public StateMachine? Machine => _machine;

    /// <summary>The package being updated.</summary>
    internal static ContentPackage Package => PackageSystem.GetPackage(PackageName);

    public void OnCreate(object? createParam)
    {
    }

    public void OnUpdate() => _machine?.Update();

    public void OnDestroy() => _eventGroup.RemoveAllListener();

    /// <summary>Starts the update; a second call while it runs is refused with a warning.</summary>
    public void Run()
    {
        if (_isRun)
        {
            EngineLog.Warning("补丁更新已经正在进行中!");
            return;
        }
        _isRun = true;
        _eventGroup.AddListener<UserEventDefine.UserTryInitialize>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserBeginDownloadWebFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryUpdatePackageVersion>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryUpdatePatchManifest>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryDownloadWebFiles>(OnHandleEventMessage);
        EngineLog.Info("开启补丁更新流程...");
        _machine = new StateMachine(this);
        _machine.AddNode<FsmPatchPrepare>();
        _machine.AddNode<FsmInitialize>();
        _machine.AddNode<FsmUpdateVersion>();
        _machine.AddNode<FsmUpdateManifest>();
        _machine.AddNode<FsmCreateDownloader>();
        _machine.AddNode<FsmDownloadFiles>();
        _machine.AddNode<FsmDownloadOver>();
        _machine.AddNode<FsmClearCache>();
        _machine.AddNode<FsmPatchDone>();
        _machine.Run<FsmPatchPrepare>();
    }

    /// <summary>
    /// A later game start in the same process (after an in-app restart): the machine that already
    /// ran is reused and goes through the update again from the window and the version check, so
    /// content the server published meanwhile is still fetched before the game starts.
    /// </summary>
    public void RunAgain()
    {
        if (_machine is null)
        {
            Run();
            return;
        }
        EngineLog.Info("开启补丁更新流程...");
        _machine.ChangeState<FsmPatchPrepare>();
    }

    /// <summary>The listener of the player's answers.</summary>
    public void OnHandleEventMessage(IEventMessage message)
    {
        switch (message)
        {
            case UserEventDefine.UserTryInitialize:
                _machine!.ChangeState<FsmInitialize>();
                break;
            case UserEventDefine.UserBeginDownloadWebFiles:
                _machine!.ChangeState<FsmDownloadFiles>();
                break;
            case UserEventDefine.UserTryUpdatePackageVersion:
                _machine!.ChangeState<FsmUpdateVersion>();
                break;
            case UserEventDefine.UserTryUpdatePatchManifest:
                _machine!.ChangeState<FsmUpdateManifest>();
                break;
            case UserEventDefine.UserTryDownloadWebFiles:
                _machine!.ChangeState<FsmCreateDownloader>();
                break;
            default:
                throw new NotImplementedException(string.Format("{0}", message.GetType()));
        }
    }
}
