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
/// which runs the failed step again. An answer is taken only while the machine is still in the
/// state that asked for it: a box left over from an earlier try (several files can fail at once)
/// closes without starting the step a second time.
/// </summary>
public sealed class PatchManager : ISingleton
{
    /// <summary>The package the update works on.</summary>
    public const string PackageName = "DefaultPackage";

    private readonly EventGroup _eventGroup = new();
    private bool _isRun;
    private bool _gameStarted;
    private StateMachine? _machine;

    /// <summary>The version the version step chose.</summary>
    public string PackageVersion { get; set; } = string.Empty;

    /// <summary>The downloader the downloader step made.</summary>
    public PackageDownloader? Downloader { get; set; }

    /// <summary>The state machine (null before <see cref="Run"/>).</summary>
    public StateMachine? Machine => _machine;

    /// <summary>The package being updated.</summary>
    internal static ContentPackage Package => PackageSystem.GetPackage(PackageName);

    /// <summary>The package being updated, or null when the package manager has none.</summary>
    internal static ContentPackage? TryGetPackage() => PackageSystem.IsInitialized ? PackageSystem.TryGetPackage(PackageName) : null;

    /// <summary>True once per run: the done state starts the game only the first time it is entered.</summary>
    internal bool TryMarkGameStarted()
    {
        if (_gameStarted)
        {
            return false;
        }
        _gameStarted = true;
        return true;
    }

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
    /// content the server published meanwhile is still fetched before the game starts. The
    /// restart started a new package, so the old downloader is dropped.
    /// </summary>
    public void RunAgain()
    {
        if (_machine is null)
        {
            Run();
            return;
        }
        EngineLog.Info("开启补丁更新流程...");
        Downloader = null;
        PackageVersion = string.Empty;
        _gameStarted = false;
        _machine.ChangeState<FsmPatchPrepare>();
    }

    /// <summary>The listener of the player's answers.</summary>
    public void OnHandleEventMessage(IEventMessage message)
    {
        // The state whose box sends the message, and the states whose failure shows the same box.
        (Type asker, Type[] afterFailure, Type next) = message switch
        {
            UserEventDefine.UserTryInitialize => (typeof(FsmPatchPrepare), new[] { typeof(FsmInitialize) }, typeof(FsmInitialize)),
            UserEventDefine.UserBeginDownloadWebFiles => (typeof(FsmCreateDownloader), Type.EmptyTypes, typeof(FsmDownloadFiles)),
            UserEventDefine.UserTryUpdatePackageVersion => (typeof(FsmUpdateVersion), Type.EmptyTypes, typeof(FsmUpdateVersion)),
            UserEventDefine.UserTryUpdatePatchManifest => (typeof(FsmUpdateManifest), Type.EmptyTypes, typeof(FsmUpdateManifest)),
            UserEventDefine.UserTryDownloadWebFiles => (typeof(FsmDownloadFiles), new[] { typeof(FsmCreateDownloader), typeof(FsmDownloadOver) }, typeof(FsmCreateDownloader)),
            _ => throw new NotImplementedException(string.Format("{0}", message.GetType().Name)),
        };
        if (_machine is null)
        {
            return;
        }
        bool asked = _machine.CurrentNodeType == asker ||
            (_machine.CurrentNode is PatchState { HasFailed: true } failed && afterFailure.Contains(failed.GetType()));
        if (!asked)
        {
            EngineLog.Info($"PatchManager: {message.GetType().Name} answers {asker.Name}, but the update is in {_machine.CurrentNodeType?.Name}; ignored");
            return;
        }
        _machine.ChangeState(next);
    }
}
