/*
 * Builds a complete scene in code: Build makes the camera and the root canvas, then adds each
 * widget through private helpers that return the component to configure further. Label and Panel
 * are the base the other helpers stack on. Build needs a current world, and its order matters:
 * some nodes stay inactive until their components are wired, and templates are registered before a
 * view is filled. Once it returns, the per-frame work defined here is in Orbit, which moves the
 * followed node, and StartGuide, which keeps the mask's window on its button.
 */
using System.Numerics;
using Crema;
using Crema.Resources;
using Crema.Rendering;
using Crema.Text;
using Crema.UI;
using Vo;
using Vo.Game;

namespace VoCafe.App;

/// <summary>
/// A development scene that shows each UI widget of the framework at once, to look at and to play
/// with the keyboard: a 1,000-row recycling list (the arrows walk it with the highlight frame), a
/// grid, tabs with red-point badges, a text box, vertical text, a label that follows a moving
/// node, and the tutorial mask around a button. The root canvas adapts to the screen, so a notched
/// size (--size 2340x1080 --safe-area 0,0,90,0) shows the UI root inset.
/// </summary>
internal static class UiGallery
{
    /// <summary>
    /// The palette works in pairs: Coffee text goes on Cream, Milk or white, and Cream text on
    /// Coffee buttons. Changing one colour affects the contrast of its partner.
    /// </summary>
    private static readonly Color Cream = new(0.95f, 0.90f, 0.83f);
    private static readonly Color Coffee = new(0.29f, 0.17f, 0.13f);
    private static readonly Color Caramel = new(0.79f, 0.55f, 0.31f);
    private static readonly Color Milk = new(0.91f, 0.83f, 0.71f);

    public static void Build(World world)
    {
        // Settings asleep (nothing boots), with keyboard navigation on.
        var settings = new Node("Main");
        // Must come before Main is added, or the component would join an active node and could
        // start.
        settings.SetActive(false);
        settings.AddComponent<Main>().UINavigation = true;
        GameBoot.EnsureEventSystem();
        // May be null; the helpers accept that and assign it to the text as it is.
        Font? font = BuiltinResources.Load<Font>("Fonts/NotoSansSC-Subset");

        var camera = new Node("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Cream;
        // Ten units back from z = 0, the plane in which Orbit moves its node.
        camera.Transform.Position = new Vector3(0, 0, -10);

        var rootNode = new Node("Gallery");
        // Kept inactive until the canvas, the scaler and the adaptation's uiRoot are all set, so
        // they wake up fully configured.
        rootNode.SetActive(false);
        Canvas canvas = rootNode.AddComponent<Canvas>();
        var scaler = rootNode.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // The positions below are offsets from the centre in these units. At this size x runs from
        // -960 to 960, so the list, centred at -600 and 520 wide, covers -860 to -340.
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        var windows = new Node("Windows", rootNode.Transform).AddComponent<RectTransform>();
        windows.Stretch();
        windows.Node.AddComponent<Image>().Color = Cream;
        // The inset applies to Windows, not to the canvas node. Widgets are parented under Windows
        // so that they move with it.
        rootNode.AddComponent<CanvasAdaptation>().uiRoot = windows.Node;
        rootNode.SetActive(true);
        Transform root = windows;

        Label(root, font, "UI 组件一览  ·  UI gallery", 44, new Vector2(0, 490), new Vector2(1200, 70), Coffee);

        // The list: 1,000 rows, a scroll bar, and the first row selected for the keyboard.
        RecyclingListView list = List(root, font, new Vector2(-600, -40), new Vector2(520, 800));
        var first = new Node("FirstSelected", root).AddComponent<VoUIFirstSelected>();
        first.listView = list;

        // The grid.
        Grid(root, new Vector2(-20, 180), new Vector2(540, 440));

        // Tabs with badges.
        VoTabGroup tabs = Tabs(root, font, new Vector2(-20, -200));
        // Tabs has already bound its badges to these keys, so the states reach them by key. The
        // third key, gallery.menu, is given no state here.
        RedPointManager.Instance.SetEventState("gallery.mail", true);
        RedPointManager.Instance.SetEventState("gallery.shop", false);

        // A text box with Chinese text typed in, and vertical text.
        InputField field = TextBox(root, font, new Vector2(-20, -380));
        // Ten characters, within the limit of 20 that TextBox sets.
        field.Text = "拿铁 · Latte";
        Text poem = Label(root, font, "咖啡馆\n欢迎光临", 40, new Vector2(500, 200), new Vector2(200, 320), Coffee);
        poem.Node.AddComponent<UIVirticalText>();

        // A label that follows a node moving in a circle.
        var mover = new Node("Mover");
        mover.AddComponent<Orbit>();
        Text tag = Label(root, font, "跟随 · follow", 28, Vector2.Zero, new Vector2(220, 44), Caramel);
        // Set before the bind below. The area spans -1000 to 1000 on both axes, beyond the
        // reference screen's half size of 960 by 540.
        FollowRoleUIManager.Instance.SetShowRect(1, new Rect(-1000, -1000, 2000, 2000));
        FollowRoleUIManager.Instance.BindFollowUI(camera, null, tag.RectTransform, mover.Transform, 0, 40).SetState(true);

        // The tutorial mask around the "Open" button; clicks inside the window reach it.
        Button open = ButtonAt(root, font, "开始营业  Open", new Vector2(620, -300), new Vector2(360, 90));
        // Needs the finished button as its target, and comes last so that the mask is the last
        // sibling, over the widgets made before it.
        Mask(root, canvas, open);
        _ = tabs;
    }

    /// <summary>
    /// Anchors and pivot are all at the middle, so pos is the distance from the parent's centre to
    /// the box's centre.
    /// </summary>
    private static Text Label(Transform parent, Font? font, string content, int size, Vector2 pos, Vector2 box, Color color)
    {
        var node = new Node("Label", parent);
        node.AddComponent<RectTransform>().SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), box, pos);
        Text text = node.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Content = content;
        // Keeps the text out of pointer hit tests, so a press on a captioned button lands on the
        // button's own image.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Placed from the centre like Label. The image keeps its default raycast setting, so a caller
    /// that wants pure decoration turns it off, as Tabs does.
    /// </summary>
    private static Image Panel(Transform parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var node = new Node(name, parent);
        node.AddComponent<RectTransform>().SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, pos);
        Image image = node.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Button ButtonAt(Transform parent, Font? font, string label, Vector2 pos, Vector2 size)
    {
        Image image = Panel(parent, "Button", pos, size, Coffee);
        VoButton b = image.Node.AddComponent<VoButton>();
        Label(image.Transform, font, label, 30, Vector2.Zero, size, Cream);
        return b;
    }

    /// <summary>
    /// Assembles the clipped viewport, its scroll bar and one row template, then lets the view ask
    /// for rows by index.
    /// </summary>
    private static RecyclingListView List(Transform parent, Font? font, Vector2 pos, Vector2 size)
    {
        Image view = Panel(parent, "List", pos, size, Milk);
        view.Node.AddComponent<RectMask2D>();
        var content = new Node("Content", view.Transform).AddComponent<RectTransform>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // For a width of 520 the bar is centred at 252 and covers 246 to 258, just inside the
        // right edge at 260.
        Image bar = Panel(view.Transform, "Bar", new Vector2(size.X / 2 - 8, 0), new Vector2(12, size.Y), new Color(0, 0, 0, 0.1f));
        var handle = new Node("Handle", bar.Transform).AddComponent<RectTransform>();
        handle.Stretch();
        handle.Node.AddComponent<Image>().Color = Caramel;
        var scrollbar = bar.Node.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        // Keeps the bar out of keyboard navigation, so the arrows stay with the rows.
        scrollbar.Navigation = new Crema.UI.Navigation(NavigationMode.None);
        scroll.VerticalScrollbar = scrollbar;
        // The scroll view was already enabled when it had no scroll bar. Switching it off and on
        // repeats its enabling with the bar assigned.
        scroll.Enabled = false;
        scroll.Enabled = true;

        var list = view.Node.AddComponent<RecyclingListView>();
        list.ItemPadding = 8;
        // For a width of 520 the row is 480 wide and ends at 240, clear of the bar that starts at
        // 246. The callback below requests this template by its node name, so both strings must
        // match.
        Image row = Panel(view.Transform, "Row", Vector2.Zero, new Vector2(size.X - 40, 64), Cream);
        VoButton rowButton = row.Node.AddComponent<VoButton>();
        Text rowLabel = Label(row.Transform, font, "", 28, Vector2.Zero, new Vector2(size.X - 60, 64), Coffee);
        rowLabel.Alignment = TextAnchor.MiddleLeft;
        _ = rowButton;
        list.ItemTemplates.Add(row.Node.AddComponent<RecyclingItem>());
        string[] drinks = ["拿铁 Latte", "摩卡 Mocha", "美式 Americano", "抹茶 Matcha", "可可 Cocoa"];
        list.InitView(1000, (v, i) =>
        {
            RecyclingItem item = v.NewItem("Row");
            // Rows are reused, so the text is written on each request. Index 7 gives cup 8 and
            // drinks[2], Americano. The search includes inactive nodes, so a row that is not yet
            // shown is found too.
            item.Node.GetComponentInChildren<Text>(includeInactive: true)!.Content = $"  第 {i + 1} 杯  ·  {drinks[i % drinks.Length]}";
            return item;
        });
        return list;
    }

    private static void Grid(Transform parent, Vector2 pos, Vector2 size)
    {
        Image view = Panel(parent, "Grid", pos, size, Milk);
        view.Node.AddComponent<RectMask2D>();
        var content = new Node("Content", view.Transform).AddComponent<RectTransform>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var grid = view.Node.AddComponent<RecyclingGridView>();
        // Five cells of 100 with four gaps of 8 take 532 of the 540 available. Changing the count,
        // cell size or spacing means checking that sum again.
        grid.ColumnCount = 5;
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(8, 8);
        Image cell = Panel(view.Transform, "Cell", Vector2.Zero, new Vector2(100, 100), Caramel);
        grid.ItemTemplates.Add(cell.Node.AddComponent<RecyclingItem>());
        Color[] shades = [Caramel, Coffee, new(0.6f, 0.4f, 0.3f)];
        // Sixty cells in five columns make 12 rows, 1288 units with gaps, so the 440-high view has
        // to scroll. Reused cells are recoloured on each request; index 5, the first cell of the
        // second row, gets shades[2].
        grid.InitView(60, (v, i) =>
        {
            RecyclingItem item = v.NewItem("Cell");
            item.Node.GetComponent<Image>()!.Color = shades[i % shades.Length];
            return item;
        });
    }

    private static VoTabGroup Tabs(Transform parent, Font? font, Vector2 pos)
    {
        var rootNode = new Node("Tabs", parent);
        rootNode.AddComponent<RectTransform>().SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(540, 90), pos);
        Image template = Panel(rootNode.Transform, "Tab", Vector2.Zero, new Vector2(170, 80), Milk);
        // Lies over the whole tab, so its raycasts are off to let presses reach the tab's own
        // image.
        Panel(template.Transform, "@_img_choose", Vector2.Zero, new Vector2(170, 80), Caramel).RaycastTarget = false;
        Label(template.Transform, font, "", 28, Vector2.Zero, new Vector2(170, 80), Coffee);
        // Near the upper right corner: it covers 59 to 81 across, inside the tab's half width of
        // 85. The node name is what the callback below searches for in each clone.
        Image badge = Panel(template.Transform, "Badge", new Vector2(70, 30), new Vector2(22, 22), new Color(0.85f, 0.15f, 0.12f));
        badge.Node.AddComponent<RedPointNode>();
        VoTabGroup tabs = rootNode.AddComponent<VoTabGroup>();
        tabs.m_btnItem = template.Node;
        tabs.btns_root = rootNode;
        string[] names = ["邮件 Mail", "商店 Shop", "菜单 Menu"];
        string[] keys = ["gallery.mail", "gallery.shop", "gallery.menu"];
        // The count must not exceed the length of names or keys, which are both indexed by i. Tabs
        // land at -180, 0 and 180; being 170 wide they leave gaps of 10 and stay within the
        // 540-wide root.
        tabs.InitTabBtns(3, (clone, i) =>
        {
            ((RectTransform)clone.Transform).AnchoredPosition = new Vector2(-180 + i * 180, 0);
            clone.GetComponentInChildren<Text>()!.Content = names[i];
            clone.Transform.Find("Badge")!.Node.GetComponent<RedPointNode>()!.Bind(keys[i]);
        });
        // Chosen only after the clones exist, so there is a first tab to select.
        tabs.curChoose = 0;
        return tabs;
    }

    private static InputField TextBox(Transform parent, Font? font, Vector2 pos)
    {
        Image box = Panel(parent, "TextBox", pos, new Vector2(540, 70), Color.White);
        Text text = Label(box.Transform, font, "", 30, Vector2.Zero, new Vector2(510, 60), Coffee);
        text.Alignment = TextAnchor.MiddleLeft;
        // Long input runs on in one line instead of wrapping inside the 60-high box.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        InputField field = box.Node.AddComponent<InputField>();
        field.TextComponent = text;
        field.CharacterLimit = 20;
        return field;
    }

    private static void Mask(Transform parent, Canvas canvas, Button target)
    {
        Material? material = BuiltinResources.Load<Material>("UI/Materials/GuideMask");
        var node = new Node("GuideMask", parent);
        // Inactive while the guide gets its material, so the guide does not wake without it.
        node.SetActive(false);
        node.AddComponent<RectTransform>().Stretch();
        node.AddComponent<GuideMaskGraphic>().Color = new Color(0f, 0f, 0f, 0.7f);
        RectGuide guide = node.AddComponent<RectGuide>();
        // A private copy, so what the guide changes on it does not alter the loaded built-in
        // material. A missing material stays null.
        guide.material = material is null ? null : new Material(material);
        node.SetActive(true);
        // The guide needs the laid-out button, so the call that opens the window is left to this
        // component's Update.
        node.AddComponent<StartGuide>().Setup(guide, canvas, (RectTransform)target.Transform);
    }

    /// <summary>Moves its node in a circle in front of the camera.</summary>
    private sealed class Orbit : Behaviour
    {
        protected override void Update()
        {
            // The position comes straight from world time, with no state kept between frames. The
            // radii are 3 across and 2 up: time 0 gives (3, 0), a quarter turn gives (0, 2), and a
            // lap takes about 6.28 seconds.
            float t = (float)Node.World.Timing.Time;
            Transform.Position = new Vector3(MathF.Cos(t) * 3f, MathF.Sin(t) * 2f, 0f);
        }
    }

    /// <summary>Shows the mask's window once the layout has settled (the first frame).</summary>
    private sealed class StartGuide : Behaviour
    {
        /// <summary>
        /// Setup assigns the three fields together, so a null guide means that Setup has not run
        /// yet and Update has nothing to do.
        /// </summary>
        private RectGuide? guide;
        private Canvas? canvas;
        private RectTransform? target;

        public void Setup(RectGuide g, Canvas c, RectTransform t) => (guide, canvas, target) = (g, c, t);

        protected override void Update()
        {
            if (guide is null)
            {
                return;
            }
            // Repeated on each update, so the window is computed again from the target's current
            // rectangle if the layout changes. The computed values are discarded; only the effect
            // on the guide matters.
            guide.GuideRect(canvas, canvas, target, true, out _, out _, out _, out _);
        }
    }
}
