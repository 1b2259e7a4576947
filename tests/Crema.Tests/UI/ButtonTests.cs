/*
 * Drives a Button with injected pointer input and checks its selection state, tint, drawn colour
 * and click listeners. A UiScene owns the host in each scene test: input is queued through
 * Input.Inject or Input.Click, Step or Settle runs frames, and only then are the button and the
 * draw list read. The last test calls a UIEvent directly and uses the scene just for its log.
 */
using System.Numerics;
using Crema.Diagnostics;
using Crema.Input;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// The five state colours all differ, so a tint identifies one state. With no fade and a
    /// multiplier of 1, a single step lands on the exact colour.
    /// </summary>
    private static readonly ColorBlock Distinct = new(
        NormalColor: Color.White,
        HighlightedColor: new Color(0.9f, 0.9f, 0.9f),
        PressedColor: new Color(0.5f, 0.5f, 0.5f),
        SelectedColor: new Color(0.7f, 0.7f, 0.7f),
        DisabledColor: new Color(0.3f, 0.3f, 0.3f, 0.5f),
        ColorMultiplier: 1f,
        FadeDuration: 0f);

    [Fact]
    public void Tint_follows_hover_press_release_deselect_and_disable()
    {
        using var ui = new UiScene();
        Button button = ui.AddButton("Button", 100, 100, 100, 50);
        button.Colors = Distinct;
        var image = (Image)button.TargetGraphic!;
        image.Color = new Color(1f, 0f, 0f);
        // Order matters, as each row starts from the pointer state the row before left. Release
        // gives Selected because the press selected the button, and moving off keeps it. Only the
        // press on empty space at (500, 500) deselects.
        var steps = new (Action<InputSystem> Input, SelectionState State)[]
        {
            (s => s.SetPointerPosition(new Vector2(500, 500)), SelectionState.Normal),
            (s => s.SetPointerPosition(new Vector2(150, 125)), SelectionState.Highlighted),
            (s => s.SetPointerButton(0, true), SelectionState.Pressed),
            (s => s.SetPointerButton(0, false), SelectionState.Selected),
            (s => s.SetPointerPosition(new Vector2(500, 500)), SelectionState.Selected),
            (s => s.SetPointerButton(0, true), SelectionState.Normal),
            (s => s.SetPointerButton(0, false), SelectionState.Normal),
        };

        foreach ((Action<InputSystem> input, SelectionState state) in steps)
        {
            ui.Input.Inject(input);
            ui.Step();
            Assert.Equal(state, button.CurrentSelectionState);
            Color tint = Distinct.ColorFor(state);
            Assert.Equal(tint, image.TintColor);
            // The graphic's own colour is multiplied by the tint, not replaced: red under the
            // highlighted 0.9 is drawn as (0.9, 0, 0).
            Assert.Equal(new Color(1f, 0f, 0f) * tint, ui.DrawList.Quads[0].Color);
        }

        button.Interactable = false;
        ui.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(Distinct.DisabledColor, image.TintColor);
        Assert.Equal(0.5f, ui.DrawList.Quads[0].Color.A);
    }

    [Fact]
    public void Tint_fades_over_the_fade_duration_with_the_multiplier()
    {
        using var ui = new UiScene();
        Button button = ui.AddButton("Button", 100, 100, 100, 50);
        // The multiplier scales both ends of the fade: normal 1 × 0.5 = 0.5, highlighted 0.9 × 0.5
        // = 0.45.
        button.Colors = Distinct with { FadeDuration = 0.1f, ColorMultiplier = 0.5f };
        ui.Step();

        ui.Input.Inject(s => s.SetPointerPosition(new Vector2(150, 125)));
        ui.Step();
        ui.Step();
        // Sampled while the fade still runs, so red must lie strictly between 0.5 and 0.45; three
        // more steps complete it.
        Color midway = button.TargetGraphic!.TintColor;
        ui.Step(3);

        Assert.InRange(midway.R, 0.46f, 0.49f);
        Assert.Equal(0.45f, button.TargetGraphic.TintColor.R, 4);
    }

    [Fact]
    public void Click_through_injected_input_calls_the_listener_once()
    {
        using var ui = new UiScene();
        Button button = ui.AddButton("Button", 100, 100, 100, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Input.Click(new Vector2(150, 125));
        ui.Step(2);
        Assert.Equal(1, clicks);
        // Extra frames without input show that the click is not delivered again.
        ui.Step(5);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Disabled_button_or_non_interactable_group_gets_no_click()
    {
        using var ui = new UiScene();
        Button button = ui.AddButton("Button", 100, 100, 100, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;

        ui.Input.Click(new Vector2(150, 125));
        ui.Settle();
        Assert.Equal(0, clicks);

        button.Interactable = true;
        // The group sits on the canvas node, above the button, so it disables the button while the
        // button's own Interactable stays true. The state is read without a step in between.
        var group = ui.Canvas.Node.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        ui.Input.Click(new Vector2(150, 125));
        ui.Settle();
        Assert.Equal(0, clicks);

        group.Interactable = true;
        ui.Input.Click(new Vector2(150, 125));
        ui.Settle();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Listeners_that_throw_are_logged_and_the_others_still_run()
    {
        using var ui = new UiScene();
        var ev = new UIEvent("Test.OnClick");
        var calls = new List<int>();
        // Kept in a variable because removal needs the same delegate that was added.
        Action second = () => calls.Add(2);
        ev.AddListener(() => calls.Add(1));
        ev.AddListener(() => throw new InvalidOperationException("listener failed"));
        ev.AddListener(second);
        // Runs last, so the first Invoke still reaches the second listener and the next one does
        // not: 1, 2, then 1. The throwing listener stays registered and logs once per Invoke, two
        // errors in all.
        ev.AddListener(() => ev.RemoveListener(second));

        ev.Invoke();
        ev.Invoke();

        Assert.Equal([1, 2, 1], calls);
        Assert.Equal(2, ui.CountLog(LogSeverity.Error, "UI event 'Test.OnClick'"));
        ev.RemoveAllListeners();
        Assert.Equal(0, ev.ListenerCount);
    }
}
