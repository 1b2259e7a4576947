/*
 * Tests the counter that gains value either by a burst of flying icons or by rolling its number
 * up. The constructor wires a complete counter with text, icon, target and coin template, and
 * every test starts with Set so that the gain is known. Fly and Roll only begin the work; the
 * host's frames carry it out, so the tests step frames until the state flags fall or a limit is
 * reached. Icons come from a pool, whose used and free counts show whether each one was returned.
 */
using System.Numerics;
using Crema;
using Crema.Hosting;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.minigames;

public sealed class RollAndFlyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RollAndFly counter;
    private readonly Text text;
    private readonly RectTransform icon;

    public RollAndFlyTests()
    {
        var node = new Node("Coins");
        // Keeps the counter from being enabled until all its fields are set; the node is activated
        // as the last step.
        node.SetActive(false);
        text = new Node("Number").AddComponent<Text>();
        icon = new Node("Icon").AddComponent<RectTransform>();
        icon.SizeDelta = new Vector2(40f, 40f);
        var coin = new Node("Coin template");
        coin.SetActive(false);
        counter = node.AddComponent<RollAndFly>();
        counter.text = text;
        counter.icon = icon;
        counter.targetNode = new Node("Counter").Transform;
        counter.targetNode.Position = new Vector3(5f, 3f, 0f);
        counter.fly!.template = coin;
        // A zero range removes the random delay before each icon leaves, which makes the bursts
        // repeatable.
        counter.fly._randomWait = new Vector2(0f, 0f);
        node.SetActive(true);
    }

    public void Dispose() => host.Dispose();

    private int ActiveIcons() => counter.fly!._flyDatas.Count(d => d._flyObj.Node.ActiveSelf);

    /// <summary>
    /// A gain of 25 is capped at 10 icons, while no gain or a loss, as from 10 to 4, sends none.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(0, 25, 10)]
    [InlineData(10, 10, 0)]
    [InlineData(10, 4, 0)]
    public void A_burst_sends_one_icon_per_unit_gained_up_to_the_most(int from, int to, int icons)
    {
        counter.Set(from);
        counter.Fly(to, 0f, 0f, 0f);

        // Read before any frame runs, so the icons must already be active when Fly returns.
        Assert.Equal((icons, icons, icons > 0), (counter.fly!.count, ActiveIcons(), counter.isFlying));
        Assert.Equal(to, counter.target);
        host.RunFrames(1);
        if (icons == 0)
        {
            // Nothing flies: the number jumps to the new value in the next frame.
            Assert.Equal(to.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Content);
        }
    }

    [Fact]
    public void The_icons_arrive_back_in_the_pool_pulse_the_icon_and_the_number_jumps()
    {
        counter.Set(0);
        counter.Fly(3, 0f, 0f, 0f);
        // Three units shared by three icons make each icon worth 1.
        Assert.Equal(1, counter.minStep);
        var sizes = new List<float>();
        // The limit of 300 frames is five seconds at 60 per second, so a burst that never ends
        // fails the check below instead of hanging the test.
        for (int i = 0; i < 300 && counter.isFlying; i++)
        {
            host.Step(1.0 / 60);
            sizes.Add(icon.SizeDelta.X);
        }

        Assert.False(counter.isFlying);
        Assert.Equal((0, 0), (counter.fly!.count, counter.fly.pool!.UsedCount));
        Assert.Equal(3, counter.fly.pool.FreeCount);
        // The icon starts 40 wide, so a larger size seen on the way proves the pulse; the end of
        // the test checks that it shrinks back exactly.
        Assert.Contains(sizes, s => s > 40f);
        host.RunFrames(1);
        Assert.Equal("3", text.Content);
        host.RunFrames(20);
        Assert.Equal(new Vector2(40f, 40f), icon.SizeDelta);
    }

    [Fact]
    public void Rolling_steps_a_sixtieth_a_frame_and_ends_exactly_on_the_target()
    {
        counter.Set(0);
        counter.Roll(100);
        Assert.Equal(100f / 60f, counter.speed, 4);
        int frames = 0;
        while (counter.isRolling && frames < 100)
        {
            host.RunFrames(1);
            frames++;
        }

        // Sixty float steps of 100/60 land a hair short of 100, so the last frame may be the 61st.
        Assert.InRange(frames, 60, 61);
        // The value must be exactly 100, not the float sum just short of it, and last returns to
        // int.MinValue once rolling is over.
        Assert.Equal((100f, "100", int.MinValue), (counter.curValue, text.Content, counter.last));
    }

    [Fact]
    public void Disabling_during_a_burst_recycles_every_icon()
    {
        counter.Set(0);
        counter.Fly(5, 0f, 0f, 0f);
        counter.Enabled = false;

        // Checked without running a frame: disabling must itself stop the burst and put all five
        // icons back in the pool.
        Assert.Equal((false, 0, 5), (counter.isFlying, counter.fly!.count, counter.fly.pool!.FreeCount));
    }
}
