/*
 * Gives the UI tests a running world and short ways to fill and drive it. Nothing happens between
 * calls: injected input and layout are handled only while frames are stepped, by Step or inside
 * Press.
 */
using System.Numerics;
using Crema;
using Crema.EventSystems;
using Crema.UI;
using VoCafe.Tests.Script;

namespace VoCafe.Tests.UI;

/// <summary>A script host with an overlay canvas, an event system and keyboard navigation switched
/// on; widgets are placed by screen rectangle (pixels, origin top-left).</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(bool navigation = true)
    {
        S = new ScriptHost();
        S.Main.UINavigation = navigation;
        Canvas = new Node("Canvas").AddComponent<Canvas>();
        Events = new Node("EventSystem").AddComponent<EventSystem>();
    }

    public ScriptHost S { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public Crema.Input.InputSystem Input => S.Host.Input;

    /// <summary>
    /// Anchors and pivot are all the top left corner, and y is negated because layout coordinates
    /// grow upwards. Place(node, 10, 10, 100, 60) covers 10 to 110 across and 10 to 70 down.
    /// </summary>
    public static RectTransform Place(Node node, float x, float y, float w, float h)
    {
        var rt = node.AddComponent<RectTransform>();
        rt.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y));
        return rt;
    }

    public Node Panel(string name, Transform? parent = null)
    {
        var node = new Node(name, parent ?? Canvas.Transform);
        node.AddComponent<RectTransform>().Stretch();
        return node;
    }

    public Button AddButton(string name, float x, float y, float w = 80, float h = 40, Transform? parent = null)
    {
        var node = new Node(name, parent ?? Canvas.Transform);
        Place(node, x, y, w, h);
        node.AddComponent<Image>();
        var b = node.AddComponent<Button>();
        // Without a fade, colour changes need no extra frames.
        b.Colors = b.Colors with { FadeDuration = 0f };
        return b;
    }

    public void Step(int frames = 1) => S.Frames(frames);

    public void Press(Crema.Input.Key key)
    {
        Input.Press(key);
        // Steps until the queued key events are consumed, then once more so that components can
        // react.
        while (Input.PendingInjections > 0)
        {
            S.Host.Step();
        }
        S.Host.Step();
    }

    public void Dispose()
    {
        // The gate is static and would outlive this world.
        Vo.UIGoTable.navigationGate = null;
        S.Dispose();
    }
}
