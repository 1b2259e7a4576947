using System.Numerics;
using Crema.Diagnostics;
using Crema.EventSystems;
using Crema.Hosting;
using Crema.Input;
using Crema.Rendering;
using Crema.UI;

namespace Crema.Tests.UI;

/// <summary>A headless world with one overlay canvas covering the screen and an event system;
/// helpers place widgets by screen rectangle (pixels, origin top-left).</summary>
internal sealed class UiScene : IDisposable
{
    private readonly List<(LogSeverity, string)> log = new();

    public UiScene(int width = 800, int height = 600)
    {
        Host = new HeadlessHost(width, height);
        Canvas = new Node("Canvas").AddComponent<Canvas>();
        Events = new Node("EventSystem").AddComponent<EventSystem>();
        EngineLog.LineWritten += OnLine;
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public InputSystem Input => Host.Input;
    /// <summary>The quads every drawn canvas submitted last frame, bottom canvas first.</summary>
    public DrawList DrawList
    {
        get
        {
            var all = new DrawList();
            CanvasSystem system = CanvasSystem.For(Host.World);
            foreach (Canvas c in system.DrawnCanvases)
            {
                foreach (DrawQuad q in system.QuadsOf(c))
                {
                    all.Add(q);
                }
            }
            return all;
        }
    }
    public IReadOnlyList<(LogSeverity Severity, string Line)> Log => log;

    public int CountLog(LogSeverity severity, string fragment) =>
        log.Count(l => l.Item1 == severity && l.Item2.Contains(fragment, StringComparison.Ordinal));

    /// <summary>A rectangle at a screen position (top-left x, y; size w, h) under <paramref name="parent"/>
    /// (the canvas when null), anchored to the parent's top-left corner.</summary>
    public static RectTransform Place(Node node, float x, float y, float w, float h)
    {
        var rt = node.AddComponent<RectTransform>();
        rt.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y));
        return rt;
    }

    public Node NewNode(string name, Transform? parent = null) => new(name, parent ?? Canvas.Transform);

    public Image AddImage(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        Node n = NewNode(name, parent);
        Place(n, x, y, w, h);
        return n.AddComponent<Image>();
    }

    public Button AddButton(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        Image image = AddImage(name, x, y, w, h, parent);
        var button = image.Node.AddComponent<Button>();
        button.Colors = button.Colors with { FadeDuration = 0f };
        return button;
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>Runs frames until every injected input step was applied, plus one.</summary>
    public void Settle()
    {
        while (Input.PendingInjections > 0)
        {
            Host.Step();
        }
        Host.Step();
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        Host.Dispose();
    }

    private void OnLine(LogSeverity severity, string line) => log.Add((severity, line));
}
