/*
 * Turns patch events from the event bus into what the player sees, and sends the player's
 * confirmation back as a user event. Awake finds the child nodes and then registers one handler
 * for every patch event type it serves; OnHandleEventMessage picks the reaction by the message's
 * type. Progress and version events rewrite the slider or a text, while failures and found updates
 * go through ShowMessageBox, which reuses a hidden box or clones the template. A confirmed box
 * runs its stored action, which sends the matching UserEventDefine message, and then hides itself
 * for reuse.
 */
using System.Globalization;
using Crema;
using Crema.Diagnostics;
using Crema.Messaging;
using Crema.UI;

namespace Vo;

/// <summary>
/// The hot update's only display: a slider, a tips line, two version lines and pooled message
/// boxes whose confirm button answers the update with a user event.
/// </summary>
public sealed class PatchWindow : Behaviour
{
    public const string PatchMessage = "检测到新版本更新内容，需要下载{0}MB的资源后才能进入游戏。";
    public const string VersionErrorMessage = "网络异常请检查网络设置。";
    public const string CurrentVersionMessage = "当前版本号：{0}";
    public const string ServerVersionMessage = "服务器版本号：{0}";

    private readonly EventGroup _eventGroup = new();
    /// <summary>
    /// Grows only when every box in it is showing; hidden boxes stay here for reuse, so two prompts
    /// shown one after the other share one box.
    /// </summary>
    private readonly List<MessageBox> _msgBoxList = new();
    private Node _messageBoxObj = null!;
    private Slider _slider = null!;
    private Text _tips = null!;
    private Text _curVersion = null!;
    private Text _serverVersion = null!;

    /// <summary>
    /// These delegates are made once and passed as the ok action of a box. Each failure has its
    /// own, so the answer tells the receiver which step to try again.
    /// </summary>
    private static readonly Action TryInitialize = UserEventDefine.UserTryInitialize.SendEventMessage;
    private static readonly Action BeginDownload = UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage;
    private static readonly Action TryVersion = UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage;
    private static readonly Action TryManifest = UserEventDefine.UserTryUpdatePatchManifest.SendEventMessage;
    private static readonly Action TryDownload = UserEventDefine.UserTryDownloadWebFiles.SendEventMessage;

    /// <summary>The message boxes made so far.</summary>
    public IReadOnlyList<MessageBox> MessageBoxes => _msgBoxList;

    protected override void Awake()
    {
        _slider = Find("UIWindow/Slider").GetComponent<Slider>()!;
        _tips = Find("UIWindow/Slider/txt_tips").GetComponent<Text>()!;
        _curVersion = Find("UIWindow/curVersion").GetComponent<Text>()!;
        _serverVersion = Find("UIWindow/serverVersion").GetComponent<Text>()!;
        _messageBoxObj = Find("UIWindow/MessgeBox");
        _tips.Content = "Initializing the game world !";
        // The template itself stays hidden; ShowMessageBox clones it and shows the clones.
        _messageBoxObj.SetActive(false);
        _eventGroup.AddListener<PatchEventDefine.InitializeFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PatchStatesChange>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.FoundUpdateFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.DownloadProgressUpdate>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PackageVersionUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PatchManifestUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.WebFileDownloadFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.ShowCurVersion>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.ShowServerVersion>(OnHandleEventMessage);
    }

    /// <summary>
    /// Throws with the path when a child is absent, so a renamed node fails in Awake and not at the
    /// first event that needs it.
    /// </summary>
    private Node Find(string path) =>
        Transform.Find(path)?.Node ?? throw new NullReferenceException($"PatchWindow: child '{path}' is missing");

    /// <summary>
    /// The handlers are bound to this window, so they leave the bus with it; otherwise a later
    /// patch event would still call into a destroyed window.
    /// </summary>
    protected override void OnDestroy() => _eventGroup.RemoveAllListener();

    /// <summary>Reacts to one patch event.</summary>
    public void OnHandleEventMessage(IEventMessage message)
    {
        switch (message)
        {
            case PatchEventDefine.InitializeFailed:
                ShowMessageBox("Failed to initialize package !", TryInitialize);
                break;
            case PatchEventDefine.PatchStatesChange m:
                _tips.Content = m.Tips;
                // Steps are few; their line in the log tells how far an unattended run got.
                EngineLog.Info("PatchWindow: " + m.Tips);
                break;
            case PatchEventDefine.FoundUpdateFiles m:
                // 1048576 is 1024 × 1024. The floor of 0.1 keeps a tiny update from reading as
                // 0.0MB: 20,000 bytes is about 0.02 and shows as 0.1, while 5,242,880 bytes shows
                // as 5.0.
                float sizeMb = Math.Max(0.1f, (float)(m.TotalSizeBytes / 1048576.0));
                ShowMessageBox(string.Format(PatchMessage, sizeMb.ToString("f1", CultureInfo.InvariantCulture)), BeginDownload);
                break;
            case PatchEventDefine.DownloadProgressUpdate m:
                // The cast to float keeps the fraction: 3 of 12 files puts the slider at 0.25,
                // where an integer division would give 0.
                _slider.Value = m.CurrentDownloadCount / (float)m.TotalDownloadCount;
                _tips.Content = string.Format("{0}/{1} ({2}MB/{3}MB)", m.CurrentDownloadCount, m.TotalDownloadCount,
                    (m.CurrentDownloadSizeBytes / 1048576f).ToString("f1", CultureInfo.InvariantCulture),
                    (m.TotalDownloadSizeBytes / 1048576f).ToString("f1", CultureInfo.InvariantCulture));
                break;
            case PatchEventDefine.PackageVersionUpdateFailed:
                ShowMessageBox(VersionErrorMessage, TryVersion);
                break;
            case PatchEventDefine.PatchManifestUpdateFailed:
                ShowMessageBox(VersionErrorMessage, TryManifest);
                break;
            case PatchEventDefine.WebFileDownloadFailed:
                ShowMessageBox(VersionErrorMessage, TryDownload);
                break;
            case PatchEventDefine.ShowCurVersion m:
                _curVersion.Content = string.Format(CurrentVersionMessage, m.Version);
                break;
            case PatchEventDefine.ShowServerVersion m:
                _serverVersion.Content = string.Format(ServerVersionMessage, m.Version);
                break;
            // A type registered in Awake without a case above ends here, so a new event needs
            // both.
            default:
                throw new NotImplementedException(string.Format("{0}", message.GetType().Name));
        }
    }

    /// <summary>Shows a box with <paramref name="content"/>; <paramref name="ok"/> runs on confirmation.</summary>
    public void ShowMessageBox(string content, Action? ok)
    {
        MessageBox? box = null;
        foreach (MessageBox b in _msgBoxList)
        {
            // Only a hidden box may be taken, so a prompt that is still open keeps its text and
            // its action.
            if (!b.ActiveSelf)
            {
                box = b;
                break;
            }
        }
        if (box is null)
        {
            box = new MessageBox();
            box.Create(CremaObject.Instantiate(_messageBoxObj, _messageBoxObj.Transform.Parent, false));
            _msgBoxList.Add(box);
        }
        box.Show(content, ok);
        if (PatchOptions.Current.AutoConfirm)
        {
            EngineLog.Info($"PatchWindow: confirming \"{content}\" (unattended run)");
            // Next frame, so the sender finishes its own step before the answer arrives.
            StartRoutine(ConfirmSoon(box));
        }
    }

    private static System.Collections.IEnumerator ConfirmSoon(MessageBox box)
    {
        yield return null;
        // The player may have clicked during the frame in between. A box that is already hidden
        // has given its answer, so it is left alone.
        if (box.ActiveSelf)
        {
            box.OnClickYes();
        }
    }

    /// <summary>One pooled message box.</summary>
    public sealed class MessageBox
    {
        private Node _cloneObject = null!;
        private Text _content = null!;
        private Button _btnOK = null!;
        private Action? _clickOK;

        /// <summary>Whether the box is showing.</summary>
        public bool ActiveSelf => _cloneObject.ActiveSelf;

        /// <summary>The text shown.</summary>
        public string Content => _content.Content;

        /// <summary>The confirm button.</summary>
        public Button OkButton => _btnOK;

        public void Create(Node cloneObject)
        {
            _cloneObject = cloneObject;
            _content = cloneObject.Transform.Find("txt_content")!.Node.GetComponent<Text>()!;
            _btnOK = cloneObject.Transform.Find("btn_ok")!.Node.GetComponent<Button>()!;
            // The listener is added once per clone, and what a click does comes from _clickOK, so
            // showing a box again replaces the action without stacking listeners.
            _btnOK.OnClick.AddListener(OnClickYes);
        }

        public void Show(string content, Action? clickOK)
        {
            _content.Content = content;
            _clickOK = clickOK;
            _cloneObject.SetActive(true);
            // Moves the box behind its siblings in order, so it is drawn over boxes opened
            // earlier.
            _cloneObject.Transform.SetAsLastSibling();
            // Selected, so the Submit key confirms the box as well as a click does; with keyboard
            // navigation the box is the top window and its button gets the highlight.
            if (Main.Instance.UINavigation)
            {
                VoUINavigation nav = VoUINavigation.Instance;
                // Removing first means a box that is shown again is registered anew and not a
                // second time.
                nav.RemoveNavParent(_cloneObject);
                nav.AddNavParent(_cloneObject);
                nav.SetSelect(_btnOK, true);
            }
            else
            {
                _btnOK.Select();
            }
        }

        public void Hide()
        {
            _content.Content = string.Empty;
            _clickOK = null;
            _cloneObject.SetActive(false);
            // HasInstance is tested before Instance is touched, so hiding a box does not depend on
            // the navigation object still being there.
            if (Main.Instance.UINavigation && VoUINavigation.HasInstance)
            {
                VoUINavigation.Instance.RemoveNavParent(_cloneObject);
            }
        }

        public void OnClickYes()
        {
            // The action must run before Hide, which clears it. The box also still counts as
            // showing meanwhile, so if the action opens another prompt at once, that prompt takes
            // a different box and is not wiped by the Hide that follows.
            _clickOK?.Invoke();
            Hide();
        }
    }
}
