/*
 * Builds a modal purchase prompt in code and reports the player's choice through a callback. Show
 * creates the node, stores the product and callback, then calls Build, which lays out canvas,
 * shade, card, question and two buttons using the Box, Label and ButtonAt helpers. Both buttons
 * and OnDestroy end in Answer, which shares the answer field with Show and empties it on first
 * use, so the callback runs at most once.
 */
using System.Numerics;
using Crema;
using Crema.EventSystems;
using Crema.Resources;
using Crema.Text;
using Crema.UI;
using EngineUtils;

namespace Vo.SDK.Desktop;

/// <summary>
/// The desktop stand-in's purchase confirmation: a small dialog over the game with the product
/// and two buttons. The answer is given once, by a button or when the dialog goes away.
/// </summary>
internal sealed class DesktopPurchaseDialog : Behaviour
{
    /// <summary>Drawn over the game's own screens.</summary>
    public const int SortingOrder = 900;

    private Action<bool>? answer;

    /// <summary>The product asked about.</summary>
    public string Sku { get; private set; } = string.Empty;

    /// <summary>The buy button (tests and keyboard players press it).</summary>
    public Button BuyButton { get; private set; } = null!;

    /// <summary>The cancel button.</summary>
    public Button CancelButton { get; private set; } = null!;

    /// <summary>Opens the dialog for <paramref name="sku"/>; <paramref name="onAnswer"/> gets true for buy.</summary>
    public static DesktopPurchaseDialog Show(World world, string sku, Action<bool> onAnswer)
    {
        var node = new Node(nameof(DesktopPurchaseDialog), CoreRoot.Get().Transform) { Layer = 5 };
        DesktopPurchaseDialog dialog = node.AddComponent<DesktopPurchaseDialog>();
        // Set before Build, which copies Sku into the question text; a later change would not
        // show.
        dialog.Sku = sku;
        dialog.answer = onAnswer;
        dialog.Build();
        return dialog;
    }

    /// <summary>Answers and closes.</summary>
    public void Answer(bool buy)
    {
        // The field is emptied before the call because the callback may itself destroy this
        // dialog, and Destroy leads to OnDestroy and back here. That second pass finds null and
        // reports nothing, so a purchase answered true is not followed by false.
        Action<bool>? a = answer;
        answer = null;
        a?.Invoke(buy);
        // The callback or OnDestroy may have got here first, so the node is destroyed only if it
        // still exists.
        if (!IsDestroyed)
        {
            Destroy(Node);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Answer(false);

    private void Build()
    {
        Node.AddComponent<RectTransform>();
        Canvas canvas = Node.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        CanvasScaler scaler = Node.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        // Buttons need an event system to receive input. One is added only when none is current,
        // and it sits on this node, so it goes away with the dialog.
        if (EventSystem.Current is null)
        {
            Node.AddComponent<EventSystem>();
        }
        Font? font = BuiltinResources.Load<Font>("Fonts/NotoSansSC-Subset");
        Node shade = Box("Shade", Node.Transform, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.45f), stretch: true);
        Node card = Box("Card", shade.Transform, new Vector2(520, 240), Vector2.Zero, new Color(0.98f, 0.96f, 0.92f, 1f));
        Label(Box("Question", card.Transform, new Vector2(480, 110), new Vector2(0, 45), null), font, 24,
            "确认购买  Confirm purchase\n" + Sku);
        // Buttons are 190 wide and centred at -110 and 110, so they span -205 to -15 and 15 to
        // 205: a gap of 30 inside the 520-wide card.
        BuyButton = ButtonAt(card.Transform, "Buy", "购买  Buy", new Vector2(-110, -70), font, () => Answer(true));
        CancelButton = ButtonAt(card.Transform, "Cancel", "取消  Cancel", new Vector2(110, -70), font, () => Answer(false));
        // Buy starts selected, so a keyboard submit confirms the purchase without moving first.
        BuyButton.Select();
    }

    private static Button ButtonAt(Transform parent, string name, string label, Vector2 position, Font? font, Action onClick)
    {
        Node node = Box(name, parent, new Vector2(190, 56), position, new Color(0.29f, 0.17f, 0.13f, 1f));
        Button button = node.AddComponent<Button>();
        button.TargetGraphic = node.GetComponent<Image>();
        button.OnClick.AddListener(onClick);
        Label(Box("Text", node.Transform, Vector2.Zero, Vector2.Zero, null, stretch: true), font, 22, label).Color = new Color(0.97f, 0.94f, 0.89f, 1f);
        return button;
    }

    private static Node Box(string name, Transform parent, Vector2 size, Vector2 position, Color? color, bool stretch = false)
    {
        var node = new Node(name, parent) { Layer = 5 };
        // Stretched boxes anchor to the parent's corners, so a zero size fills it; others anchor
        // to its centre and size is their real size.
        Vector2 min = stretch ? Vector2.Zero : new Vector2(0.5f), max = stretch ? Vector2.One : new Vector2(0.5f);
        node.AddComponent<RectTransform>().SetLayout(min, max, new Vector2(0.5f), size, position);
        // A null colour leaves the node without an Image, as the text boxes need only their Text.
        if (color is { } c)
        {
            node.AddComponent<Image>().Color = c;
        }
        return node;
    }

    private static Text Label(Node node, Font? font, int size, string content)
    {
        Text text = node.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Color = new Color(0.17f, 0.10f, 0.08f, 1f);
        text.Alignment = TextAnchor.MiddleCenter;
        // Text ignores the pointer, so a press on a caption reaches the button image behind it.
        text.RaycastTarget = false;
        text.Content = content;
        return text;
    }
}
