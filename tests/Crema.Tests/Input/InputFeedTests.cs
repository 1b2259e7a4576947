/*
 * Feeds platform events through the headless backend between frames and checks what the input
 * system, and buttons on top of it, make of them. Events wait in a queue, and a frame takes them
 * in order until one would change the same key or button a second time; that event and those
 * behind it stay for the next frame. A test therefore needs enough steps to drain the queue.
 */
using System.Numerics;
using Crema.Hosting;
using Crema.Input;
using Crema.Tests.UI;
using Crema.UI;

namespace Crema.Tests.Input;

/// <summary>Platform events that arrive between two frames, fed through the headless backend the
/// way a window feeds them: each must show in the input system, in order.</summary>
public sealed class InputFeedTests
{
    /// <summary>
    /// Script: d/u the left button down/up, K/k Enter down/up, | runs a frame. Each frame is written
    /// as two letters, left button then Enter: D went down, U went up, H held, . up.
    /// </summary>
    [Theory]
    [InlineData("du|||", "D. U. ..")]
    [InlineData("dudu||||", "D. U. D. U.")]
    [InlineData("Kk|||", ".D .U ..")]
    [InlineData("d||u||", "D. H. U. ..")]
    [InlineData("Kduk||", "DD UU")]
    [InlineData("Kkdu|||", ".D DU U.")]
    [InlineData("dd|u|", "D. U.")]
    public void Presses_and_releases_between_frames_reach_the_input_one_change_per_frame(string script, string expected)
    {
        using var host = new HeadlessHost();
        NullInputSource platform = host.Backend.Input;
        var frames = new List<string>();
        // "Kkdu|||" traced: frame 1 takes K and stops at k, a second change of Enter, giving ".D".
        // Frame 2 takes k and d, giving "DU", and stops at u. Frame 3 takes u, giving "U.". In
        // "dd|u|" the second d changes nothing, so it costs no frame.
        foreach (char c in script)
        {
            switch (c)
            {
                case 'd': platform.ButtonDown(); break;
                case 'u': platform.ButtonUp(); break;
                case 'K': platform.KeyDown(Key.Enter); break;
                case 'k': platform.KeyUp(Key.Enter); break;
                default:
                    host.Step();
                    InputSystem i = host.Input;
                    frames.Add($"{State(i.GetPointerButtonDown(0), i.GetPointerButtonUp(0), i.GetPointerButton(0))}"
                        + $"{State(i.GetKeyDown(Key.Enter), i.GetKeyUp(Key.Enter), i.GetKey(Key.Enter))}");
                    break;
            }
        }
        Assert.Equal(expected, string.Join(" ", frames));
        Assert.Equal(0, host.Input.QueuedEventCount);
    }

    [Fact]
    public void Moves_text_and_wheel_of_one_frame_arrive_together_and_a_click_lands_where_it_was_pressed()
    {
        using var host = new HeadlessHost();
        NullInputSource platform = host.Backend.Input;
        platform.Move(new Vector2(5, 5));
        platform.Type("ab");
        platform.Wheel(new Vector2(0, 1));
        platform.QuickClick(new Vector2(40, 30));
        platform.Move(new Vector2(90, 90));
        platform.Wheel(new Vector2(0, 2));

        // The first frame runs up to the press at (40, 30). The release is a second change of the
        // same button, so it waits, and the later move and wheel wait behind it: the second frame
        // scrolls by 2, not 3, and moves by (90 - 40, 90 - 30).
        host.Step();
        Assert.True(host.Input.GetPointerButtonDown(0));
        Assert.Equal(new Vector2(40, 30), host.Input.PointerPosition);
        Assert.Equal("ab", new string(host.Input.TypedText.ToArray()));
        Assert.Equal(new Vector2(0, 1), host.Input.Scroll);

        host.Step();
        Assert.True(host.Input.GetPointerButtonUp(0));
        Assert.Equal(new Vector2(90, 90), host.Input.PointerPosition);
        Assert.Equal(new Vector2(50, 60), host.Input.PointerDelta);
        Assert.Equal(new Vector2(0, 2), host.Input.Scroll);
        Assert.Empty(host.Input.TypedText);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Quick_clicks_within_one_frame_each_click_the_button(int clicks)
    {
        using var ui = new UiScene();
        Button button = ui.AddButton("Button", 100, 100, 100, 50);
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        ui.Step();

        for (int i = 0; i < clicks; i++)
        {
            ui.Host.Backend.Input.QuickClick(new Vector2(150, 125));
        }
        // A click takes two frames, one for the press and one for the release. Five clicks need
        // 10, and the two extra would show a click too many.
        ui.Step(2 * clicks + 2);

        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void A_key_tap_within_one_frame_submits_the_selected_button_once()
    {
        using var ui = new UiScene();
        Button button = ui.AddButton("Button", 100, 100, 100, 50);
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        ui.Step();
        ui.Events.SetSelected(button.Node);

        ui.Host.Backend.Input.KeyTap(Key.Enter);
        // The tap is over after two frames; the other two would show a repeated submit.
        ui.Step(4);

        Assert.Equal(1, clicked);
    }

    /// <summary>
    /// The order matters: a button that went down this frame also reads as held, so D has to be
    /// tested before H.
    /// </summary>
    private static char State(bool wentDown, bool wentUp, bool held) =>
        wentDown ? 'D' : wentUp ? 'U' : held ? 'H' : '.';

    [Theory]
    [InlineData(InputEventKind.Key, -1)]
    [InlineData(InputEventKind.Key, 100000)]
    [InlineData(InputEventKind.Button, 3)]
    [InlineData(InputEventKind.Button, -1)]
    public void An_event_for_a_key_or_button_that_does_not_exist_is_refused_and_not_reported(InputEventKind kind, int code)
    {
        var input = new InputSystem();
        var seen = new List<InputEvent>();
        input.Queued += seen.Add;

        Assert.Throws<ArgumentOutOfRangeException>(() => input.Queue(new InputEvent(kind, code, true, default)));

        // The refusal must come before the Queued event is raised, or listeners would see an event
        // that never enters the queue.
        Assert.Empty(seen);
        Assert.Equal(0, input.QueuedEventCount);
    }
}
