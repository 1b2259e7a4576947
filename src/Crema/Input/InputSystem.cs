using System.Numerics;

namespace Crema.Input;

/// <summary>
/// Keyboard, pointer and named-button state of the current frame. The backend queues the events
/// it collected since the last frame (<see cref="QueueKey"/>, <see cref="QueuePointerButton"/>, …)
/// and <see cref="BeginFrame"/> applies them in order: a key or button changes at most once per
/// frame, so a press and release that both happened between two frames show as down in one frame
/// and up in the next, and none is lost. Tests inject whole steps (<see cref="Press"/>,
/// <see cref="Click"/>, <see cref="Drag"/>) without a window. "Went down this frame" compares with
/// the previous frame.
/// </summary>
public sealed class InputSystem
{
    /// <summary>Number of pointer buttons tracked (left, right, middle).</summary>
    public const int PointerButtons = 3;

    private readonly bool[] keys = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] keysBefore = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] pointer = new bool[PointerButtons];
    private readonly bool[] pointerBefore = new bool[PointerButtons];
    private readonly Dictionary<string, Key[]> buttons = new(StringComparer.Ordinal);
    private readonly Queue<Action<InputSystem>> scripted = new();
    private readonly List<char> typed = new();
    private readonly HashSet<Key> releaseNextFrame = new();
    private readonly List<InputEvent> queued = new();
    private readonly bool[] keyChanged = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] pointerChanged = new bool[PointerButtons];
    private bool releasePointerNextFrame;

    /// <summary>Creates the system with the default named buttons.</summary>
    public InputSystem()
    {
        MapButton("Submit", Key.Enter, Key.KeypadEnter, Key.Space);
        MapButton("Cancel", Key.Escape, Key.Back);
        MapButton("Horizontal", Key.Left, Key.Right, Key.A, Key.D);
        MapButton("Vertical", Key.Up, Key.Down, Key.W, Key.S);
    }

    /// <summary>Pointer position in screen pixels (origin top-left, y down).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 Scroll { get; private set; }

    /// <summary>Text typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedText => typed;

    /// <summary>True when the pointer is a touch (no hover between presses).</summary>
    public bool IsTouch { get; set; }

    /// <summary>Binds a named button to keys (replacing an earlier binding).</summary>
    public void MapButton(string name, params Key[] keysForButton) => buttons[name] = keysForButton;

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => keys[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => keys[(int)key] && !keysBefore[(int)key];

    /// <summary>True in the frame the key went up.</summary>
    public bool GetKeyUp(Key key) => !keys[(int)key] && keysBefore[(int)key];

    /// <summary>True while any key of the named button is held.</summary>
    public bool GetButton(string name) => AnyKey(name, GetKey);

    /// <summary>True in the frame a key of the named button went down.</summary>
    public bool GetButtonDown(string name) => AnyKey(name, GetKeyDown);

    /// <summary>True in the frame a key of the named button went up.</summary>
    public bool GetButtonUp(string name) => AnyKey(name, GetKeyUp);

    /// <summary>True while the pointer button is held (0 left, 1 right, 2 middle).</summary>
    public bool GetPointerButton(int button) => pointer[button];

    /// <summary>True in the frame the pointer button went down.</summary>
    public bool GetPointerButtonDown(int button) => pointer[button] && !pointerBefore[button];

    /// <summary>True in the frame the pointer button went up.</summary>
    public bool GetPointerButtonUp(int button) => !pointer[button] && pointerBefore[button];

    /// <summary>True in the frame any key went down.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < keys.Length; i++)
            {
                if (keys[i] && !keysBefore[i])
                {
                    return true;
                }
            }
            return false;
        }
    }

    // ---- Feeding (window backend) ----

    /// <summary>Starts a new frame of input: the current state becomes the previous one, and any
    /// injected steps due this frame are applied.</summary>
    public void BeginFrame()
    {
        Array.Copy(keys, keysBefore, keys.Length);
        Array.Copy(pointer, pointerBefore, pointer.Length);
        Vector2 before = PointerPosition;
        Scroll = Vector2.Zero;
        typed.Clear();
        foreach (Key k in releaseNextFrame)
        {
            keys[(int)k] = false;
        }
        releaseNextFrame.Clear();
        if (releasePointerNextFrame)
        {
            pointer[0] = false;
            releasePointerNextFrame = false;
        }
        if (scripted.Count > 0)
        {
            scripted.Dequeue()(this);
        }
        ApplyQueued();
        PointerDelta = PointerPosition - before;
    }

    /// <summary>Events queued and not yet applied (a key or button that changes twice waits a frame).</summary>
    public int QueuedEventCount => queued.Count;

    /// <summary>Raised for every event queued, in order, before it is applied (a session
    /// recorder listens here).</summary>
    public event Action<InputEvent>? Queued;

    /// <summary>Queues a platform event; applied by the next <see cref="BeginFrame"/>. Moves in a
    /// row keep only the last one.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A key or pointer button that does not exist.</exception>
    public void Queue(InputEvent e)
    {
        if (e.Kind == InputEventKind.Key && (e.Code < 0 || e.Code >= keys.Length))
        {
            throw new ArgumentOutOfRangeException(nameof(e), e.Code, "no such key");
        }
        if (e.Kind == InputEventKind.Button)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(e.Code, nameof(e));
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(e.Code, PointerButtons, nameof(e));
        }
        Queued?.Invoke(e);
        if (e.Kind == InputEventKind.Move && queued.Count > 0 && queued[^1].Kind == InputEventKind.Move)
        {
            queued[^1] = e;
            return;
        }
        queued.Add(e);
    }

    /// <summary>Queues a key going down or up; applied by the next <see cref="BeginFrame"/>.</summary>
    public void QueueKey(Key key, bool down) => Queue(new InputEvent(InputEventKind.Key, (int)key, down, default));

    /// <summary>Queues a pointer button going down or up (0 left, 1 right, 2 middle).</summary>
    public void QueuePointerButton(int button, bool down) => Queue(new InputEvent(InputEventKind.Button, button, down, default));

    /// <summary>Queues a pointer move to <paramref name="position"/> (screen pixels); moves in a
    /// row keep only the last one.</summary>
    public void QueuePointerPosition(Vector2 position) => Queue(new InputEvent(InputEventKind.Move, 0, false, position));

    /// <summary>Queues whether the pointer is a touch.</summary>
    public void QueueTouch(bool touch) => Queue(new InputEvent(InputEventKind.Touch, 0, touch, default));

    /// <summary>Queues wheel movement.</summary>
    public void QueueScroll(Vector2 delta) => Queue(new InputEvent(InputEventKind.Scroll, 0, false, delta));

    /// <summary>Queues a typed character.</summary>
    public void QueueText(char c) => Queue(new InputEvent(InputEventKind.Text, c, false, default));

    /// <summary>Applies queued events in order until a key or button would change a second time
    /// this frame; that event and the ones after it wait for the next frame.</summary>
    private void ApplyQueued()
    {
        if (queued.Count == 0)
        {
            return;
        }
        Array.Clear(keyChanged);
        Array.Clear(pointerChanged);
        int applied = 0;
        for (; applied < queued.Count; applied++)
        {
            InputEvent e = queued[applied];
            if (e.Kind == InputEventKind.Key)
            {
                if (!Change(keys, keyChanged, e.Code, e.Down))
                {
                    break;
                }
            }
            else if (e.Kind == InputEventKind.Button)
            {
                if (!Change(pointer, pointerChanged, e.Code, e.Down))
                {
                    break;
                }
            }
            else if (e.Kind == InputEventKind.Move)
            {
                PointerPosition = e.Vector;
            }
            else if (e.Kind == InputEventKind.Touch)
            {
                IsTouch = e.Down;
            }
            else if (e.Kind == InputEventKind.Scroll)
            {
                Scroll += e.Vector;
            }
            else
            {
                typed.Add((char)e.Code);
            }
        }
        queued.RemoveRange(0, applied);
    }

    private static bool Change(bool[] state, bool[] changed, int index, bool down)
    {
        if (state[index] == down)
        {
            return true;
        }
        if (changed[index])
        {
            return false;
        }
        changed[index] = true;
        state[index] = down;
        return true;
    }

    /// <summary>Sets whether a key is held.</summary>
    public void SetKey(Key key, bool down) => keys[(int)key] = down;

    /// <summary>Sets the pointer position in screen pixels; the movement adds to this frame's
    /// <see cref="PointerDelta"/>, so call it after <see cref="BeginFrame"/>.</summary>
    public void SetPointerPosition(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    /// <summary>Sets whether a pointer button is held.</summary>
    public void SetPointerButton(int button, bool down) => pointer[button] = down;

    /// <summary>Adds wheel movement for this frame.</summary>
    public void AddScroll(Vector2 delta) => Scroll += delta;

    /// <summary>Adds a typed character for this frame.</summary>
    public void AddText(char c) => typed.Add(c);

    // ---- Injection (tests, automation) ----

    /// <summary>Presses a key in the next frame and releases it in the frame after.</summary>
    public void Press(Key key) => scripted.Enqueue(s =>
    {
        s.keys[(int)key] = true;
        s.releaseNextFrame.Add(key);
    });

    /// <summary>Moves the pointer to <paramref name="position"/>, presses in the next frame and
    /// releases in the frame after (a click on whatever is there).</summary>
    public void Click(Vector2 position)
    {
        scripted.Enqueue(s =>
        {
            s.PointerPosition = position;
            s.pointer[0] = true;
        });
        scripted.Enqueue(s => s.pointer[0] = false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over
    /// <paramref name="frames"/> frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 5)
    {
        frames = Math.Max(1, frames);
        scripted.Enqueue(s =>
        {
            s.PointerPosition = from;
            s.pointer[0] = true;
        });
        for (int i = 1; i <= frames; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / (float)frames);
            scripted.Enqueue(s => s.PointerPosition = p);
        }
        scripted.Enqueue(s => s.pointer[0] = false);
    }

    /// <summary>Queues an arbitrary step for a coming frame (one step per frame, in order).</summary>
    public void Inject(Action<InputSystem> step) => scripted.Enqueue(step);

    /// <summary>Injected steps not yet applied.</summary>
    public int PendingInjections => scripted.Count;

    private bool AnyKey(string name, Func<Key, bool> test)
    {
        if (!buttons.TryGetValue(name, out Key[]? mapped))
        {
            throw new ArgumentException($"Input button '{name}' is not mapped; known: {string.Join(", ", buttons.Keys)}", nameof(name));
        }
        foreach (Key k in mapped)
        {
            if (test(k))
            {
                return true;
            }
        }
        return false;
    }
}
