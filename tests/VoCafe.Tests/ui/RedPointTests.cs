/*
 * Checks that badge nodes show or hide according to the pending states of the keys bound to them.
 * A state set on the manager does not reach the badges directly: it raises the manager's update
 * flag, and a later refresh, run by stepping frames or called outright, applies all changes
 * together. Tests therefore set states first, then step or refresh, and only then look at the
 * node's active flag.
 */
using Crema;
using Vo.Game;

namespace VoCafe.Tests.UI;

public sealed class RedPointTests : IDisposable
{
    private readonly UiWorld w = new();
    /// <summary>
    /// Field initialisers run in textual order, so the world exists before Instance is first read.
    /// </summary>
    private readonly RedPointManager manager = RedPointManager.Instance;

    public void Dispose() => w.Dispose();

    private RedPointNode Badge(string name, params string[] keys)
    {
        var node = new Node(name);
        RedPointNode badge = node.AddComponent<RedPointNode>();
        foreach (string k in keys)
        {
            badge.Bind(k);
        }
        return badge;
    }

    [Fact]
    public void A_key_never_set_is_not_pending_and_is_not_added()
    {
        Assert.False(manager.GetEventState("mail"));
        // Reading an unknown key must not insert it, or the dictionary would grow with every
        // query.
        Assert.Empty(manager.eventStateDic);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void A_badge_shows_while_any_of_its_keys_is_pending(bool a, bool b, bool shown)
    {
        RedPointNode badge = Badge("Badge", "a", "b");
        manager.SetEventState("a", a);
        manager.SetEventState("b", b);
        w.Step(2);
        Assert.Equal(shown, badge.Node.ActiveSelf);
    }

    [Fact]
    public void Binding_twice_keeps_one_key_and_one_registration()
    {
        RedPointNode badge = Badge("Badge", "a", "a");
        Assert.Equal(["a"], badge.eventKeyList);
        // A second registration would leave the badge in the manager's list twice.
        Assert.Single(manager.redPointNodes, n => n == badge);
    }

    [Fact]
    public void A_burst_of_changes_is_one_refresh_within_half_a_second_of_game_time()
    {
        RedPointNode badge = Badge("Badge", "k");
        // Lets the badge settle first, so the frames counted below belong to the burst alone.
        w.Step(2);
        double step = w.S.Host.FrameStep;

        for (int i = 0; i < 10; i++)
        {
            // Even passes set true and odd ones false, so the last pass, i = 9, leaves the key not
            // pending.
            manager.SetEventState("k", i % 2 == 0);
        }
        Assert.True(manager.bUpdateRedPoint);
        int frames = 0;
        // The flag drops when the refresh has run; frames times the step is the game time it took.
        // The limit is 0.55 rather than 0.5 to leave room for whole frames.
        while (manager.bUpdateRedPoint)
        {
            w.Step();
            frames++;
        }
        // One refresh took the whole burst: the last state shows, nothing is left to do.
        Assert.InRange(frames * step, 0, 0.55);
        Assert.False(badge.Node.ActiveSelf);
        manager.SetEventState("k", true);
        // Rounded up to cover the whole delay: a step of 0.02 s gives 27.5, so 28 frames.
        w.Step((int)Math.Ceiling(0.55 / step));
        Assert.True(badge.Node.ActiveSelf);
    }

    [Fact]
    public void A_badge_destroyed_before_it_ever_woke_is_dropped_at_the_next_refresh()
    {
        var node = new Node("Sleeping");
        node.SetActive(false);
        RedPointNode badge = node.AddComponent<RedPointNode>();
        badge.Bind("a");
        Assert.Contains(badge, manager.redPointNodes);
        // The component never woke, so the manager still lists it here and its own refresh has to
        // drop it.
        CremaObject.DestroyImmediate(node);

        manager.UpdateRedPointViewAsync();

        // Compares by reference, so the result does not depend on how == treats a destroyed
        // object.
        Assert.DoesNotContain(manager.redPointNodes, n => ReferenceEquals(n, badge));
    }

    [Fact]
    public void Clear_hides_at_once_even_with_pending_keys()
    {
        manager.SetEventState("a", true);
        RedPointNode badge = Badge("Badge", "a");
        Assert.True(badge.Node.ActiveSelf);
        // No frame runs between this call and the check, so hiding cannot wait for the next
        // refresh, and the key is still pending.
        badge.Clear();
        Assert.False(badge.Node.ActiveSelf);
    }

    [Fact]
    public void Scripts_bind_set_and_print_states()
    {
        var node = new Node("MailBadge");
        w.S.Env.Set("MailBadge", node);
        w.S.Env.DoString("""
            local badge = MailBadge:AddComponent(typeof(CS.Vo.Game.RedPointNode))
            badge.key = "mail"
            badge:Bind("mail.new")
            local m = CS.Vo.Game.RedPointManager.Instance
            m:SetEventState("mail.new", true)
            m:UpdateRedPointViewAsync()
            Shown = MailBadge.ActiveSelf
            m:PrintRedState()
            badge:PrintRedState()
            """);
        Assert.Equal(true, w.S.Eval("Shown"));
        // One line comes from the manager's print and one from the badge's.
        Assert.Equal(2, w.S.Errors.Count(l => l == "mail.new : True\n"));
    }
}

