using System.Numerics;
using Crema;
using Crema.EventSystems;
using Crema.Resources;
using Crema.Text;
using Crema.UI;
using EngineUtils;

namespace Vo;

/// <summary>
/// Development aid: shows script errors (message and Lua traceback) in a small panel on its own
/// canvas above everything else, while the game keeps running. Errors are listed in the order
/// they came, so the first one (usually the cause of the others) stays on top; a repeated error
/// only counts up. The panel hides itself a while after the last error, or when its close button
/// is clicked.
/// </summary>
public sealed class ScriptErrorOverlay : Behaviour
{
    /// <summary>Sorting order of the overlay's canvas: above every game canvas.</summary>
    public const int SortingOrder = 30000;

    /// <summary>Longest text shown; tracebacks beyond it are cut.</summary>
    private const int MaxTextLength = 1800;

    /// <summary>Distinct errors kept while the panel is up.</summary>
    private const int MaxEntries = 4;

    private static bool enabled;

    /// <summary>Seconds (real time) the panel stays after the last error.</summary>
    public float showSeconds = 15f;

    private Node? panel;
    private Text? title;
    private Text? body;
    private readonly List<Entry> entries = new();
    private int total;
    private double hideAt;

    /// <summary>How many times the latest error's message arrived while the panel was up.</summary>
    public int RepeatCount { get; private set; }

    /// <summary>The text on show, or empty while hidden.</summary>
    public string ShownText => panel is not null && panel.ActiveSelf ? body?.Content ?? string.Empty : string.Empty;

    /// <summary>True while the panel is up.</summary>
    public bool IsShowing => panel is not null && panel.ActiveSelf;

    /// <summary>From now on, script errors show on screen.</summary>
    public static void Enable()
    {
        if (!enabled)
        {
            enabled = true;
            ScriptErrors.Reported += OnReported;
        }
    }

    /// <summary>Script errors no longer show (an overlay already up stays until it hides).</summary>
    public static void Disable()
    {
        enabled = false;
        ScriptErrors.Reported -= OnReported;
    }

    /// <summary>The overlay of the current world, or null when no error was shown yet.</summary>
    public static ScriptErrorOverlay? Current =>
        World.HasCurrent ? CoreRoot.Get().Transform.Find(nameof(ScriptErrorOverlay))?.Node.GetComponent<ScriptErrorOverlay>() : null;

    /// <summary>Shows an error; the same message again only counts up.</summary>
    public void Show(string message, string traceback)
    {
        EnsureBuilt();
        total++;
        Entry? entry = entries.Find(e => e.Message == message);
        if (entry is null)
        {
            entry = new Entry(message, traceback);
            if (entries.Count < MaxEntries)
            {
                entries.Add(entry);
            }
        }
        entry.Count++;
        RepeatCount = entry.Count;
        title!.Content = total > 1 ? $"脚本错误  Script error  ×{total}" : "脚本错误  Script error";
        body!.Content = Describe();
        panel!.SetActive(true);
        hideAt = Node.World.Timing.RealtimeSinceStartup + showSeconds;
    }

    /// <summary>Hides the panel and forgets the errors shown.</summary>
    public void Hide()
    {
        panel?.SetActive(false);
        entries.Clear();
        total = 0;
        RepeatCount = 0;
    }

    private string Describe()
    {
        var text = new System.Text.StringBuilder();
        foreach (Entry e in entries)
        {
            if (text.Length > 0)
            {
                text.Append("\n\n");
            }
            text.Append(e.Message);
            if (e.Count > 1)
            {
                text.Append("  (×").Append(e.Count).Append(')');
            }
            if (e.Traceback.Length > 0)
            {
                text.Append('\n').Append(e.Traceback);
            }
        }
        return text.Length > MaxTextLength ? text.ToString(0, MaxTextLength) + "\n…" : text.ToString();
    }

    protected override void Update()
    {
        if (IsShowing && Node.World.Timing.RealtimeSinceStartup >= hideAt)
        {
            Hide();
        }
    }

    private static void OnReported(string message, string traceback)
    {
        if (!World.HasCurrent)
        {
            return;
        }
        ScriptErrorOverlay overlay = Current ?? Create();
        overlay.Show(message, traceback);
    }

    private static ScriptErrorOverlay Create()
    {
        var node = new Node(nameof(ScriptErrorOverlay), CoreRoot.Get().Transform) { Layer = 5 };
        return node.AddComponent<ScriptErrorOverlay>();
    }

    private void EnsureBuilt()
    {
        if (panel is not null)
        {
            return;
        }
        Node.AddComponent<RectTransform>();
        Canvas canvas = Node.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        CanvasScaler scaler = Node.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        if (EventSystem.Current is null)
        {
            // The close button needs one even when the game has not made its own yet.
            Node.AddComponent<EventSystem>();
        }
        Font? font = BuiltinResources.Load<Font>("Fonts/NotoSansSC-Subset");

        panel = Child("Panel", Node.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-24, 250), new Vector2(0, -12));
        Image shade = panel.AddComponent<Image>();
        shade.Color = new Color(0.23f, 0.06f, 0.06f, 0.92f);

        Node titleNode = Child("Title", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-140, 34), new Vector2(16, -8));
        title = Label(titleNode, font, 22, new Color(1f, 0.84f, 0.79f), TextAnchor.MiddleLeft);

        Node bodyNode = Child("Message", panel.Transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-32, -58), new Vector2(16, -46));
        body = Label(bodyNode, font, 15, new Color(0.98f, 0.93f, 0.90f), TextAnchor.UpperLeft);
        body.VerticalOverflow = VerticalWrapMode.Truncate;

        Node close = Child("Close", panel.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(110, 34), new Vector2(-12, -8));
        Image closeImage = close.AddComponent<Image>();
        closeImage.Color = new Color(0.79f, 0.55f, 0.31f);
        Button button = close.AddComponent<Button>();
        button.TargetGraphic = closeImage;
        button.OnClick.AddListener(Hide);
        Node closeText = Child("Text", close.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Label(closeText, font, 18, new Color(0.17f, 0.10f, 0.08f), TextAnchor.MiddleCenter).Content = "关闭 ×";
    }

    private static Node Child(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var node = new Node(name, parent) { Layer = 5 };
        node.AddComponent<RectTransform>().SetLayout(anchorMin, anchorMax, pivot, size, position);
        return node;
    }

    private sealed class Entry(string message, string traceback)
    {
        public string Message { get; } = message;

        public string Traceback { get; } = traceback;

        public int Count { get; set; }
    }

    private static Text Label(Node node, Font? font, int size, Color color, TextAnchor alignment)
    {
        Text text = node.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }
}
