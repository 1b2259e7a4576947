/*
 * Runs the Vo widgets inside a UiWorld canvas and checks what they show, which load handles they
 * keep and when their callbacks run. Each test gets a fresh world and a ManualLoader, which the
 * constructor installs in PkAsseter before it initialises AssetProxy. A widget's LoadImage or
 * LoadMaterial then waits as a request until the test calls loader.Complete with that request's
 * index, so a test decides the order in which loads finish. Indexes count from the test's first
 * request and do not shift when earlier ones complete. The static event slots outlive a single
 * widget, so Dispose clears them before the world goes.
 */
using System.Numerics;
using Crema;
using Crema.EventSystems;
using Crema.Rendering;
using Crema.UI;
using Engine.Runtime;
using ExtraFoundation.Components;
using Vo;

namespace VoCafe.Tests.UI;

/// <summary>The framework's widgets and the asset proxy that loads their pictures.</summary>
[Collection(nameof(CanvasAdaptationStatics))]
public sealed class WidgetTests : IDisposable
{
    private readonly UiWorld w = new();
    private readonly ManualLoader loader = new();

    public WidgetTests()
    {
        // Whatever loader is set is released first, then the manual one goes in, and only then
        // does the proxy start, so widget requests made by a test end up in loader.Pending.
        PkAsseter.Release();
        PkAsseter.Initialize(loader);
        AssetProxy.Instance.Initialize();
    }

    public void Dispose()
    {
        // The proxy is asked for only if one exists, because one test has already disposed it by
        // the time this runs.
        if (AssetProxy.HasInstance)
        {
            AssetProxy.Instance.Dispose();
        }
        // A handler left here would carry into the next test; the button test, for one, leaves a
        // lambda that writes to its own local list.
        VoButton.VoButtonPointerClickEvent = null;
        VoText.VoTextLanguageEvent = null;
        w.Dispose();
    }

    /// <summary>
    /// Builds an atlas whose sprites all share one 256 by 256 texture. The sprite's name is what
    /// the second argument of LoadImage picks, so it must match the name a test asks for.
    /// </summary>
    private static SpriteAtlas Atlas(params (string Name, Rect Rect, Vector2 Pivot)[] sprites)
    {
        var tex = new Texture2D(256, 256);
        return new SpriteAtlas(tex, sprites.Select(s => new Sprite(tex, s.Rect, s.Pivot, name: s.Name)));
    }

    private VoImage Image()
    {
        var node = new Node("Icon", w.Canvas.Transform);
        UiWorld.Place(node, 0, 0, 50, 50);
        return node.AddComponent<VoImage>();
    }

    [Fact]
    public void Of_two_quick_loads_only_the_second_lands_and_the_first_handle_is_neither_kept_nor_released()
    {
        VoImage img = Image();
        var got = new List<string>();
        // The counter is static and other images also advance it, so the test compares against its
        // value now instead of a fixed number. The two loads below take before + 1 and before + 2,
        // and the image must end up carrying the latter.
        uint before = VoImage.loadIdCache;
        img.LoadImage("UI/Icons", "coin", i => got.Add("coin"));
        img.LoadImage("UI/Icons", "bean", i => got.Add("bean"));
        SpriteAtlas atlas = Atlas(("coin", new Rect(0, 0, 10, 10), new Vector2(0.5f)), ("bean", new Rect(10, 0, 20, 10), new Vector2(0.5f)));

        // The requests finish in reverse: "bean" (index 1) lands first and "coin" (index 0)
        // arrives late. An image that simply took the last arrival would end up showing the coin.
        CountedHandle second = loader.Complete(1, atlas);
        CountedHandle first = loader.Complete(0, atlas);

        Assert.Equal("bean", img.Sprite!.Name);
        Assert.Same(second, img.SpriteHandle);
        // The overtaken load leaves no trace on the image: its handle is not stored, its release
        // count stays at 0 and its callback does not run.
        Assert.Equal(0, first.Released);
        Assert.Equal(["bean"], got);
        Assert.Equal(before + 2, img.loadId);
    }

    [Fact]
    public void Destroying_an_image_releases_its_handles_and_a_late_load_is_dropped()
    {
        VoImage img = Image();
        img.LoadImage("UI/Icons", "coin");
        CountedHandle h = loader.Complete(0, Atlas(("coin", new Rect(0, 0, 10, 10), new Vector2(0.5f))));
        img.LoadMaterial("Materials/Glow");
        // Completing with null plays a load that found nothing: the image keeps no handle for it,
        // so there is nothing to release later. The next request delivers an object, and that
        // handle is kept.
        CountedHandle mat = loader.Complete(1, null);
        Assert.Null(img.MatHandle);
        img.LoadMaterial("Materials/Glow");
        CountedHandle mat2 = loader.Complete(2, new object());
        img.LoadImage("UI/Icons", "coin");
        // The held handle is released as soon as a new picture is requested, even for the same
        // sprite, and not when request 3 completes.
        Assert.Equal(1, h.Released);

        // Request 3 is still pending when the node goes. Destruction releases the material handle
        // the image holds, and the completion that follows must not attach a new sprite handle to
        // the dead image.
        CremaObject.DestroyImmediate(img.Node);
        CountedHandle late = loader.Complete(3, Atlas(("coin", new Rect(0, 0, 10, 10), new Vector2(0.5f))));

        Assert.Equal(1, mat2.Released);
        Assert.Equal(0, mat.Released);
        Assert.Equal(0, late.Released);
        Assert.Null(img.SpriteHandle);
    }

    /// <summary>
    /// Both rows answer at once, with one callback and no request to the loader. They differ in the
    /// picture: an empty path sets Sprite to null, while a real path with an empty sprite name
    /// leaves the old one.
    /// </summary>
    [Theory]
    [InlineData("", "coin", true)]
    [InlineData("UI/Icons", "", false)]
    public void An_empty_path_clears_the_picture_and_an_empty_name_changes_nothing(string path, string sprite, bool cleared)
    {
        VoImage img = Image();
        var tex = new Texture2D(4, 4);
        // A picture has to be there beforehand, or a cleared image could not be told from an
        // untouched one.
        img.Sprite = Sprite.Whole(tex);
        int called = 0;
        img.LoadImage(path, sprite, _ => called++);
        Assert.Equal(1, called);
        Assert.Empty(loader.Pending);
        Assert.Equal(cleared, img.Sprite is null);
    }

    [Fact]
    public void Native_size_takes_the_pictures_pivot_and_size_in_units()
    {
        VoImage img = Image();
        img.PixelsPerUnit = 100;
        // At 100 pixels per unit the 200 by 100 rectangle becomes 2 by 1 units, and the pivot is
        // 100/200 = 0.5 and 25/100 = 0.25. The anchors must coincide, since only then does
        // SizeDelta equal the real size.
        img.Sprite = new Sprite(new Texture2D(256, 256), new Rect(0, 0, 200, 100), new Vector2(100f / 200f, 25f / 100f));
        img.SetNativeSize();
        Assert.Equal(new Vector2(0.5f, 0.25f), img.RectTransform.Pivot);
        Assert.Equal(new Vector2(2, 1), img.RectTransform.SizeDelta);
        Assert.Equal(img.RectTransform.AnchorMin, img.RectTransform.AnchorMax);
    }

    [Fact]
    public void A_raw_image_loads_a_texture_sizes_itself_and_calls_back_once()
    {
        var node = new Node("Photo", w.Canvas.Transform);
        UiWorld.Place(node, 0, 0, 10, 10);
        VoRawImage raw = node.AddComponent<VoRawImage>();
        raw.autoNativeSize = true;
        int calls = 0;
        raw.LoadImage("UI/Photo", _ => calls++);
        // Both requests have the same path, so the path cannot tell them apart. Completing the
        // first must still leave Texture null; only the latest request sets the texture, resizes
        // the node from 10 by 10 to 64 by 32 and calls back.
        raw.LoadImage("UI/Photo", _ => calls++);
        loader.Complete(0, new Texture2D(64, 32));
        Assert.Null(raw.Texture);
        loader.Complete(1, new Texture2D(64, 32));
        Assert.Equal(new Vector2(64, 32), raw.RectTransform.SizeDelta);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void After_the_restart_dispose_widget_loads_do_nothing()
    {
        // Disposing the proxy empties the static load hooks on the widget classes. A LoadImage
        // after that must return quietly without queuing a request.
        AssetProxy.Instance.Dispose();
        Image().LoadImage("UI/Icons", "coin");
        Assert.Empty(loader.Pending);
        Assert.Null(VoImage.LoadVoImage);
        Assert.Null(VoRawImage.LoadVoRawImageMat);
    }

    [Fact]
    public void A_button_reports_its_sound_after_its_own_listeners()
    {
        var node = new Node("Buy", w.Canvas.Transform);
        UiWorld.Place(node, 10, 10, 100, 40);
        node.AddComponent<Crema.UI.Image>();
        VoButton button = node.AddComponent<VoButton>();
        var order = new List<string>();
        button.OnClick.AddListener(() => order.Add("click"));
        // The listener and the sound handler write to the same list, so the final comparison
        // checks their order as well as their number. The test sets no sound id, so 102 comes from
        // the button itself.
        VoButton.VoButtonPointerClickEvent = id => order.Add("sound " + id);

        // The point lies inside the 100 by 40 rectangle placed at (10, 10); the steps after it
        // give the event system frames in which to handle the click.
        w.Input.Click(new Vector2(50, 30));
        w.Step(3);

        Assert.Equal(["click", "sound 102"], order);
    }

    [Fact]
    public void Tabs_are_cloned_from_the_template_and_show_the_chosen_one()
    {
        var root = new Node("Tabs", w.Canvas.Transform);
        var template = new Node("Tab", root.Transform);
        // The group switches these two children by name in each clone, so a template needs both
        // names exactly as written.
        new Node("@_img_choose", template.Transform);
        new Node("@_img_normal", template.Transform);
        VoTabGroup tabs = root.AddComponent<VoTabGroup>();
        tabs.m_btnItem = template;
        tabs.btns_root = root;
        var made = new List<int>();

        tabs.InitTabBtns(3, (clone, i) => made.Add(i));
        // Assigning the index does the switching: tab 1 shows its chosen picture and hides the
        // normal one, and tabs 0 and 2 do the reverse.
        tabs.curChoose = 1;

        Assert.Equal([0, 1, 2], made);
        // The template only serves as the pattern and ends up hidden, yet its clones must be
        // active.
        Assert.False(template.ActiveSelf);
        Assert.All(tabs.btnsArray, t => Assert.True(t.ActiveSelf));
        bool[] chosen = tabs.btnsArray.Select(t => t.Transform.Find("@_img_choose")!.Node.ActiveSelf).ToArray();
        bool[] normal = tabs.btnsArray.Select(t => t.Transform.Find("@_img_normal")!.Node.ActiveSelf).ToArray();
        Assert.Equal([false, true, false], chosen);
        Assert.Equal([true, false, true], normal);
        Assert.Same(tabs.btnsArray[2], tabs.GetItem(2));

        CremaObject.DestroyImmediate(root);
        Assert.All(tabs.btnsArray, t => Assert.True(t.IsDestroyed));
    }

    [Fact]
    public void An_empty_raycast_area_draws_nothing_but_catches_the_pointer()
    {
        var node = new Node("Catcher", w.Canvas.Transform);
        UiWorld.Place(node, 0, 0, 200, 200);
        Empty4Raycast area = node.AddComponent<Empty4Raycast>();
        area.Rebuild();
        // The mesh is empty after a rebuild, so the hit below comes from the rectangle and not
        // from anything drawn.
        Assert.Equal(0, area.Mesh.Count);
        var hits = new List<RaycastResult>();
        w.Events.RaycastAll(new Vector2(100, 100), hits);
        Assert.Contains(hits, h => h.Node == node);
    }

    [Fact]
    public void Scripts_reach_the_widgets_and_a_restart_empties_their_slots()
    {
        VoImage img = Image();
        var textNode = new Node("Title", w.Canvas.Transform);
        // The node sleeps until the script has set the language handler, so the text first wakes
        // with a handler to ask. Waking it then turns the id "title.cafe" into "咖啡馆 (title.cafe)".
        textNode.SetActive(false);
        VoText text = textNode.AddComponent<VoText>();
        text.languageID = "title.cafe";
        w.S.Env.Set("Img", img);
        w.S.Env.DoString("""
            CS.Vo.VoText.VoTextLanguageEvent = function(id) return "咖啡馆 (" .. id .. ")" end
            CS.Vo.VoButton.VoButtonPointerClickEvent = function(id) Sound = id end
            CS.Vo.InputEventInformCallBack.inputEventHandler = function(down) end
            Img:LoadImage("UI/Icons", "coin", function(i) Loaded = i.Sprite.Name end)
            """);
        textNode.SetActive(true);
        // The script's callback reads i.Sprite.Name, so the sprite must already be on the image
        // when the callback runs.
        loader.Complete(0, Atlas(("coin", new Rect(0, 0, 10, 10), new Vector2(0.5f))));
        Assert.Equal("咖啡馆 (title.cafe)", text.Content);
        Assert.Equal("coin", w.S.Eval("Loaded"));

        // The three slots hold functions of the Lua environment that is being restarted, so none
        // of them may survive it.
        w.S.Lume.Restart();

        Assert.Null(VoText.VoTextLanguageEvent);
        Assert.Null(VoButton.VoButtonPointerClickEvent);
        Assert.Null(InputEventInformCallBack.inputEventHandler);
    }
}
