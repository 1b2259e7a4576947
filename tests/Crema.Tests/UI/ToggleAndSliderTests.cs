/*
 * Clicks and drags toggles and sliders in a headless scene and checks their values, their
 * notifications and the graphics that follow them. AddToggle and AddSlider build the widgets from
 * plain images at known screen positions, so a pointer position converts directly to a value.
 * Input is queued first and takes effect while Settle runs frames; values set from code are read
 * back without a frame.
 */
using System.Numerics;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class ToggleAndSliderTests
{
    [Fact]
    public void Clicking_a_toggle_flips_it_reports_the_value_and_hides_the_check()
    {
        using var ui = new UiScene();
        Toggle toggle = AddToggle(ui, "Sound", 0, 0);
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        ui.Step();
        // The toggle starts off, and its check is hidden by a tint alpha of 0 while the node stays
        // in place.
        Assert.Equal(0f, toggle.Graphic!.TintColor.A);

        ui.Input.Click(new Vector2(20, 20));
        ui.Settle();
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, toggle.Graphic.TintColor.A);

        ui.Input.Click(new Vector2(20, 20));
        ui.Settle();
        Assert.False(toggle.IsOn);
        Assert.Equal([true, false], values);

        // The state changes without a third entry in the list.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, values.Count);
    }

    [Fact]
    public void Toggles_of_a_group_are_exclusive_and_the_last_one_on_stays_on()
    {
        using var ui = new UiScene();
        var group = ui.Canvas.Node.AddComponent<ToggleGroup>();
        Toggle a = AddToggle(ui, "A", 0, 0);
        Toggle b = AddToggle(ui, "B", 100, 0);
        a.Group = group;
        b.Group = group;
        ui.Step();
        // Neither toggle was switched on: while AllowSwitchOff is false the group turns one on by
        // itself, here the first.
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);

        ui.Input.Click(new Vector2(120, 20));
        ui.Settle();
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);

        // Clicking the toggle that is on must leave it on, since the group would otherwise have
        // none.
        ui.Input.Click(new Vector2(120, 20));
        ui.Settle();
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        ui.Input.Click(new Vector2(120, 20));
        ui.Settle();
        Assert.False(b.IsOn);
    }

    [Fact]
    public void Slider_jumps_to_a_press_and_follows_a_drag_of_its_handle()
    {
        using var ui = new UiScene();
        Slider slider = AddSlider(ui, out RectTransform fill, out RectTransform handle);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track runs from x 100 to 300, so a press at 150 gives (150 − 100) / 200 = 0.25. The
        // fill's right anchor and the handle's anchors take the same fraction.
        ui.Input.Click(new Vector2(150, 110));
        ui.Settle();
        Assert.Equal(0.25f, slider.Value, 4);
        Assert.Equal(0.25f, fill.AnchorMax.X, 4);
        Assert.Equal(new Vector2(0.25f, 0f), handle.AnchorMin);

        // Starts on the centre of the handle, where the click left it, so the value follows the
        // pointer without an offset: 250 gives 0.75.
        ui.Input.Drag(new Vector2(150, 110), new Vector2(250, 110), frames: 4);
        ui.Settle();
        Assert.Equal(0.75f, slider.Value, 4);
        Assert.Equal(0.75f, values[^1], 4);

        // Dragging past the end clamps.
        ui.Input.Drag(new Vector2(250, 110), new Vector2(600, 110), frames: 2);
        ui.Settle();
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, fill.AnchorMax.X);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 180f, 4f)]
    [InlineData(SliderDirection.RightToLeft, false, 180f, 6f)]
    [InlineData(SliderDirection.LeftToRight, true, 185f, 4f)]
    public void Slider_direction_and_whole_numbers_shape_the_value(SliderDirection direction, bool whole, float x, float expected)
    {
        using var ui = new UiScene();
        Slider slider = AddSlider(ui, out _, out _);
        slider.MaxValue = 10f;
        slider.WholeNumbers = whole;
        slider.Direction = direction;

        ui.Input.Click(new Vector2(x, 110));
        ui.Settle();

        // One unit is 20 px wide. At x = 180 the added term is zero, and the value is 4 from the
        // left or 6 from the right. At 185 the raw value is 4.25, which whole numbers round to 4.
        Assert.Equal(whole ? expected : expected + (x - 180f) / 20f, slider.Value, 4);
    }

    [Fact]
    public void Setting_the_value_clamps_and_notifies_only_on_change()
    {
        using var ui = new UiScene();
        Slider slider = AddSlider(ui, out RectTransform fill, out _);
        slider.MinValue = 10;
        slider.MaxValue = 20;
        int calls = 0;
        slider.OnValueChanged.AddListener(_ => calls++);

        slider.Value = 15;
        slider.Value = 15;
        slider.Value = 99;
        slider.SetValueWithoutNotify(12);

        // The first 15 and the 99, clamped to 20, notify; the repeated 15 and the silent 12 do
        // not. The silent call still moves the fill, to (12 − 10) / (20 − 10) = 0.2.
        Assert.Equal(2, calls);
        Assert.Equal(12f, slider.Value);
        Assert.Equal(0.2f, slider.NormalizedValue, 4);
        Assert.Equal(0.2f, fill.AnchorMax.X, 4);
    }

    private static Toggle AddToggle(UiScene ui, string name, float x, float y)
    {
        Image background = ui.AddImage(name, x, y, 40, 40);
        var toggle = background.Node.AddComponent<Toggle>();
        // Without fades the check's alpha is exactly 0 or 1 once the input has settled, so the
        // tests need not wait.
        toggle.Colors = toggle.Colors with { FadeDuration = 0f };
        toggle.FadeGraphic = false;
        Image check = ui.AddImage("Check", 5, 5, 30, 30, background.Transform);
        // The check lies over the background; it must not catch the click meant for the toggle.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        return toggle;
    }

    /// <summary>A slider 200 wide at screen x 100..300, y 100..120, with fill and handle areas that
    /// stretch over it.</summary>
    private static Slider AddSlider(UiScene ui, out RectTransform fill, out RectTransform handle)
    {
        Image track = ui.AddImage("Slider", 100, 100, 200, 20);
        var slider = track.Node.AddComponent<Slider>();
        Node fillArea = ui.NewNode("Fill Area", track.Transform);
        fillArea.AddComponent<RectTransform>().Stretch();
        Image fillImage = ui.AddImage("Fill", 0, 0, 0, 0, fillArea.Transform);
        fill = fillImage.RectTransform;
        // Anchored to the whole area with no extra size, so the fill's width is set by AnchorMax.X
        // alone.
        fill.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Node handleArea = ui.NewNode("Handle Area", track.Transform);
        handleArea.AddComponent<RectTransform>().Stretch();
        Image handleImage = ui.AddImage("Handle", 0, 0, 0, 0, handleArea.Transform);
        handle = handleImage.RectTransform;
        // Both x anchors are equal, which keeps the handle 20 wide. With its pivot in the middle,
        // its centre sits at the value's position.
        handle.SetLayout(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), new Vector2(20, 0), Vector2.Zero);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        return slider;
    }
}
