using Core;
using Crema;
using Crema.EventSystems;
using Crema.Input;
using Crema.UI;
using EngineUtils;

namespace Vo;

/// <summary>
/// Keyboard and gamepad navigation of the UI: one current selection moved by the arrow keys,
/// confined to the topmost open window (the navigation-parent stack), a highlight frame around the
/// selected control, the last selection remembered per window, and script callbacks that can take
/// over the arrow and submit keys. The arrows repeat while held. The navigation owns the arrow
/// keys: the event system's own arrow moves are switched off while it runs, Submit and Cancel
/// still come from the event system.
/// </summary>
public sealed class VoUINavigation : MonoSingleton<VoUINavigation>
{
    /// <summary>Controls parked at or beyond this world x count as hidden.</summary>
    public const float HiddenX = 3000f;

    // Eleven rejected candidates in a row end a directional search.
    private const int RejectedLimit = 11;

    public Selectable? next;
    public Selectable? current;
    public Selectable? oldSelect;
    public EventSystem? eventSystem;
    public Template? selectImg;
    public Node? curSelectImg;
    public bool debug;
    public float width;
    public float height;
    public List<Node?> objList;
    public List<Node?> selectObjList;
    public List<Node?> otherObjList;
    public Selectable? defSelectable;
    public bool constraintAutoSelect;
    public bool btnPassMask;
    public int n;
    public bool sendDirectionKeyEvent;
    public Action? upEvent;
    public Action? downEvent;
    public Action? leftEvent;
    public Action? rightEvent;
    public bool sendSubmitKeyEvent;
    public Action? submitEvent;

    private readonly MoveRepeat arrows = new();

    public VoUINavigation()
    {
        objList = new List<Node?>();
        selectObjList = new List<Node?>();
        otherObjList = new List<Node?>();
    }

    /// <summary>Empties the script callbacks of the running instance (the script world stops).</summary>
    internal static void Release()
    {
        if (World.HasCurrent && World.Current.Services.Get<VoUINavigation>() is { } nav)
        {
            nav.ReleaseCallbacks();
        }
    }

    protected override void Init()
    {
        UIGoTable.navigationGate = AllowsClick;
        RecyclingView.AllItemsRefreshed += OnViewRefreshed;
    }

    private void OnViewRefreshed(RecyclingView view) => NavigationItems.OnViewRefreshed(this, view);

    protected override void Start() => CaptureEventSystem();

    protected override void OnDestroy()
    {
        if (UIGoTable.navigationGate == AllowsClick)
        {
            UIGoTable.navigationGate = null;
        }
        RecyclingView.AllItemsRefreshed -= OnViewRefreshed;
        if (!CremaObject.IsNull(eventSystem) && eventSystem!.TabFilter == (Func<Selectable, bool>)CanSelect)
        {
            eventSystem.TabFilter = null;
        }
        base.OnDestroy();
    }

    // A click on a table button reaches the scripts only on a control the navigation could select.
    private bool AllowsClick(Node node) => !btnPassMask && CanSelect(node);

    // ---- window stack ----

    public void AddNavParent(Node? node)
    {
        DebugLog("AddNavParent : ", node);
        objList.Add(node);
        selectObjList.Add(node);
    }

    public void RemoveNavParent(Node? node)
    {
        DebugLog("RemoveNavParent : ", node);
        int at = objList.IndexOf(node);
        if (at < 0)
        {
            return;
        }
        if (objList.Count != selectObjList.Count)
        {
            Log.Error("VoUINavigation : RemoveNavParent error ==> objList.Count != selectObjList.Count # " +
                      objList.Count + " : " + selectObjList.Count);
        }
        objList.RemoveAt(at);
        if (at < selectObjList.Count)
        {
            selectObjList.RemoveAt(at);
        }
        if (selectObjList.Count > 0 && !CremaObject.IsNull(selectObjList[^1]))
        {
            current = selectObjList[^1]!.GetComponent<Selectable>();
        }
        else if (!CremaObject.IsNull(defSelectable))
        {
            current = defSelectable;
        }
        else
        {
            return;
        }
        if (!CremaObject.IsNull(current))
        {
            ShowSelectImage();
        }
    }

    public void ClearNavParentList()
    {
        objList.Clear();
        selectObjList.Clear();
    }

    public void AddOtherNavParent(Node? node) => otherObjList.Add(node);

    public void RemoveOtherNavParent(Node? node) => otherObjList.Remove(node);

    // ---- acceptance ----

    /// <summary>True when <paramref name="selectable"/> may take the selection now.</summary>
    public bool CanSelect(Selectable? selectable)
    {
        if (CremaObject.IsNull(selectable) || selectable!.Navigation.Mode == NavigationMode.None ||
            !selectable.IsActiveAndEnabled || !selectable.IsInteractable())
        {
            return false;
        }
        Transform t = selectable.Transform;
        if (t.Position.X >= HiddenX || t.LossyScale == System.Numerics.Vector3.Zero)
        {
            return false;
        }
        if (objList.Count == 0)
        {
            return true;
        }
        if (IsProperAncestor(objList[^1], t))
        {
            return true;
        }
        foreach (Node? other in otherObjList)
        {
            if (IsProperAncestor(other, t))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when the node has a selectable that may take the selection now.</summary>
    public bool CanSelect(Node? node) => !CremaObject.IsNull(node) && CanSelect(node!.GetComponent<Selectable>());

    private static bool IsProperAncestor(Node? ancestor, Transform t)
    {
        if (CremaObject.IsNull(ancestor))
        {
            return false;
        }
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor!.Transform))
            {
                return true;
            }
        }
        return false;
    }

    // ---- selecting ----

    public void SetSelect(Selectable? selectable, bool refreshList)
    {
        if (debug)
        {
            Log.Error("SetSelect  1111");
            DebugLog("SetSelect : ", selectable?.Node);
        }
        if (CanSelect(selectable))
        {
            if (!refreshList || !NavigationItems.SelectThroughItem(this, selectable!))
            {
                Select(selectable!);
            }
        }
        GetCurrent();
        DebugLog("SetSelect : ", current?.Node);
        ShowSelectImage();
    }

    public void SetSelect(Node? node, bool refreshList)
    {
        if (!CremaObject.IsNull(node) && node!.GetComponent<Selectable>() is { } s)
        {
            SetSelect(s, refreshList);
        }
    }

    public void SetSelect(Transform? transform, bool refreshList) => SetSelect(transform?.Node, refreshList);

    public void SetSelect(Component? component, bool refreshList)
    {
        if (component is Selectable s)
        {
            SetSelect(s, refreshList);
        }
        else
        {
            SetSelect(CremaObject.IsNull(component) ? null : component!.Node, refreshList);
        }
    }

    public void SetSelectInChild(Transform? transform)
    {
        if (!CremaObject.IsNull(transform) && transform!.Node.GetComponentInChildren<Selectable>() is { } s)
        {
            SetSelect(s, true);
        }
    }

    public void SetSelectInChild(Node? node) => SetSelectInChild(node?.Transform);

    public void SetSelectInChild(Component? component) => SetSelectInChild(component?.Transform);

    /// <summary>Selects the first active selectable at or under <paramref name="transform"/> that
    /// passes <see cref="CanSelect(Selectable)"/>; false when there is none.</summary>
    public bool SetSelectInAllChild(Transform? transform)
    {
        Selectable? found = FirstSelectable(transform);
        if (found is null)
        {
            return false;
        }
        SetSelect(found, true);
        return true;
    }

    /// <summary>The first active selectable at or under <paramref name="transform"/>, in hierarchy
    /// order, that passes <see cref="CanSelect(Selectable)"/>.</summary>
    internal Selectable? FirstSelectable(Transform? transform)
    {
        if (CremaObject.IsNull(transform))
        {
            return null;
        }
        foreach (Selectable s in transform!.Node.GetComponentsInChildren<Selectable>())
        {
            if (CanSelect(s))
            {
                return s;
            }
        }
        return null;
    }

    public void UnSelect()
    {
        CaptureEventSystem()?.SetSelected(null);
        if (!CremaObject.IsNull(curSelectImg))
        {
            curSelectImg!.SetActive(false);
        }
    }

    /// <summary>Makes <paramref name="selectable"/> the event system's selection.</summary>
    internal void Select(Selectable selectable)
    {
        EventSystem? es = CaptureEventSystem();
        if (es is not null && !es.AlreadySelecting)
        {
            es.SetSelected(selectable.Node);
        }
    }

    // ---- script callbacks ----

    public void RegisterDirectionKeyCallback(Action? up, Action? down, Action? left, Action? right)
    {
        upEvent = up;
        downEvent = down;
        leftEvent = left;
        rightEvent = right;
    }

    public void UnRegisterDirectionKeyCallback()
    {
        upEvent = downEvent = leftEvent = rightEvent = null;
        sendDirectionKeyEvent = false;
    }

    public void RegisterSubmitKeyCallback(Action? callback) => submitEvent = callback;

    public void UnRegisterSubmitKeyCallback()
    {
        submitEvent = null;
        sendSubmitKeyEvent = false;
    }

    private void ReleaseCallbacks()
    {
        VoCafe.Script.Binding.LuaCallback.Release(ref upEvent);
        VoCafe.Script.Binding.LuaCallback.Release(ref downEvent);
        VoCafe.Script.Binding.LuaCallback.Release(ref leftEvent);
        VoCafe.Script.Binding.LuaCallback.Release(ref rightEvent);
        VoCafe.Script.Binding.LuaCallback.Release(ref submitEvent);
    }

    // ---- every frame ----

    protected override void Update()
    {
        InputSystem? input = Node.World.GetService<InputSystem>();
        if (input is null)
        {
            return;
        }
        CaptureEventSystem();
        MoveDirection move = arrows.Next(input, Node.World.Timing.UnscaledTime);
        // While a text box is being edited the arrows and Enter are its own.
        if (eventSystem?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true })
        {
            return;
        }
        if (sendSubmitKeyEvent && submitEvent is not null && input.GetButtonDown("Submit"))
        {
            ScriptCalls.Invoke(submitEvent, "VoUINavigation submit");
            return;
        }
        if (sendDirectionKeyEvent && RunDirectionCallback(input, move))
        {
            return;
        }
        if (constraintAutoSelect || move == MoveDirection.None)
        {
            FollowSelectionWithFrame();
            return;
        }
        if (!CremaObject.IsNull(current))
        {
            oldSelect = current;
        }
        GetCurrent();
        if (debug)
        {
            Log.Error("11111");
            DebugLog(string.Empty, oldSelect?.Node);
            DebugLog(string.Empty, current?.Node);
        }
        if (current != oldSelect && !CremaObject.IsNull(current) && CanSelect(current))
        {
            // The pointer or the engine moved the selection since: adopt it.
            SetSelect(current, true);
            return;
        }
        if (!CremaObject.IsNull(current))
        {
            GetNextSelect(move);
        }
        else
        {
            next = null;
            foreach (Selectable s in Selectable.AllSelectables)
            {
                if (CanSelect(s))
                {
                    next = s;
                    break;
                }
            }
        }
        SetSelect(next, true);
    }

    private static readonly Key[] ArrowKeys = [Key.Up, Key.Down, Key.Left, Key.Right];
    private static readonly MoveDirection[] DirectionOrder = [MoveDirection.Up, MoveDirection.Down, MoveDirection.Left, MoveDirection.Right];

    // The first arrow (in the order Up, Down, Left, Right) that went down or repeated this frame
    // and has a callback runs it; an arrow without one falls through to the next.
    private bool RunDirectionCallback(InputSystem input, MoveDirection move)
    {
        for (int i = 0; i < ArrowKeys.Length; i++)
        {
            Action? callback = CallbackFor(DirectionOrder[i]);
            if (callback is not null && (input.GetKeyDown(ArrowKeys[i]) || move == DirectionOrder[i]))
            {
                ScriptCalls.Invoke(callback, "VoUINavigation " + DirectionOrder[i]);
                return true;
            }
        }
        return false;
    }

    private Action? CallbackFor(MoveDirection d) => d switch
    {
        MoveDirection.Up => upEvent,
        MoveDirection.Down => downEvent,
        MoveDirection.Left => leftEvent,
        _ => rightEvent,
    };

    /// <summary>Walks the neighbour chain in <paramref name="move"/> from <see cref="current"/> to
    /// the first acceptable control; gives up (keeping <see cref="oldSelect"/>) at a dead end or
    /// after eleven rejected candidates in a row.</summary>
    private void GetNextSelect(MoveDirection move)
    {
        n = 0;
        Selectable? from = current;
        if (debug)
        {
            Log.Error("GetNextSelect : " + current?.Node.Name);
        }
        while (true)
        {
            Selectable? candidate = from!.FindSelectable(move);
            if (CremaObject.IsNull(candidate))
            {
                next = oldSelect;
                if (debug)
                {
                    Log.Error("_next == null : " + next?.Node.Name);
                }
                return;
            }
            if (debug)
            {
                Log.Error(n + " # next : " + candidate!.Transform.GetPath());
            }
            if (CanSelect(candidate))
            {
                next = candidate;
                if (debug)
                {
                    Log.Error("next : " + next!.Node.Name);
                }
                return;
            }
            if (debug)
            {
                Log.Error(candidate!.Transform.LossyScale.ToString());
            }
            n++;
            if (n >= RejectedLimit)
            {
                next = oldSelect;
                if (debug)
                {
                    Log.Error("n > 100 : " + next?.Node.Name);
                }
                return;
            }
            from = candidate;
        }
    }

    /// <summary>Reads the selection back from the event system: the selected node's selectable
    /// when that node is active; otherwise <see cref="current"/> stays as it was.</summary>
    private void GetCurrent()
    {
        EventSystem? es = CaptureEventSystem();
        if (es?.CurrentSelected is { ActiveInHierarchy: true } selected)
        {
            current = selected.GetComponent<Selectable>();
        }
    }

    private EventSystem? CaptureEventSystem()
    {
        if (CremaObject.IsNull(eventSystem))
        {
            eventSystem = EventSystem.Current;
            if (eventSystem is not null)
            {
                eventSystem.SendMoveEvents = false;
                // Tab stays inside the open window, as the arrows do.
                eventSystem.TabFilter = CanSelect;
            }
        }
        return eventSystem;
    }

    // ---- highlight ----

    private void ShowSelectImage()
    {
        if (CremaObject.IsNull(current))
        {
            return;
        }
        if (CremaObject.IsNull(curSelectImg))
        {
            curSelectImg = selectImg is not null ? Instantiate(selectImg) : HighlightFrame.Create();
        }
        Node target = current!.Node;
        EventSystem? es = CaptureEventSystem();
        if (es is not null && !es.AlreadySelecting)
        {
            es.SetSelected(target);
        }
        DebugLog("ShowSelectImage : ", target);
        PlaceFrame(target);
        if (objList.Count == 0)
        {
            defSelectable = current;
            DebugLog("set defSelectable : ", target);
        }
        else
        {
            while (selectObjList.Count < objList.Count)
            {
                selectObjList.Add(null);
            }
            selectObjList[objList.Count - 1] = target;
        }
    }

    private void PlaceFrame(Node target)
    {
        Node frame = curSelectImg!;
        frame.SetActive(true);
        frame.Transform.SetParent(target.Transform, false);
        frame.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        frame.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        frame.Transform.LocalScale = System.Numerics.Vector3.One;
        frame.Transform.SetAsLastSibling();
        if (target.Transform is RectTransform rt && frame.Transform is RectTransform fr)
        {
            fr.AnchorMin = fr.AnchorMax = new System.Numerics.Vector2(0.5f);
            fr.SizeDelta = new System.Numerics.Vector2(rt.Rect.Width + width, rt.Rect.Height + height);
            fr.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
    }

    // Tab, a pointer press or a script can move the event system's selection between arrow
    // presses; the frame goes with it so the player sees where Enter lands. What the arrows
    // navigate from is still decided at the next arrow press.
    private void FollowSelectionWithFrame()
    {
        if (CremaObject.IsNull(curSelectImg) || !curSelectImg!.ActiveSelf || eventSystem?.CurrentSelected is not { } selected ||
            ReferenceEquals(curSelectImg.Transform.Parent, selected.Transform) || !CanSelect(selected))
        {
            return;
        }
        PlaceFrame(selected);
    }

    private void DebugLog(string text, Node? node)
    {
        if (debug)
        {
            Log.Error(text + (CremaObject.IsNull(node) ? "null" : node!.Transform.GetPath()));
        }
    }
}
