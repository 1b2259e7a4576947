/*
 * Runs the café floor scripts with a fixed plan of three guests and checks what the player sees
 * against the script's state. The constructor boots the game, patches the day plan and cafe.Brew
 * through Setup, and waits for the floor screen. Tests wait with Ordering until guests have
 * ordered, take an order by click or key, and end the drink with Finish, which calls the onDone
 * that the replaced Brew.Make recorded. Guests and seats live in the static RoleScene
 * dictionaries, so these are cleared before and after every test.
 */
using System.Numerics;
using Crema;
using Crema.Input;
using Crema.Rendering;
using Crema.UI;
using Vo;
using Vo.Game;

namespace VoCafe.Tests.Script;

/// <summary>
/// The café floor played by the game's own scripts, headless on the manual clock: a short plan of
/// three guests, a recording stand-in for making the drink, and the player's clicks and keys
/// injected through the input system.
/// </summary>
public sealed class CafeFloorTests : IDisposable
{
    // Three guests a second apart; the drink is finished by the test through the context it got.
    private const string Setup = """
        require("cafe.DayPlan").Get = function(day, cb)
            cb({ { guest = 1, drink = "latte", arrive = 0.5 },
                 { guest = 2, drink = "mocha", arrive = 1.5 },
                 { guest = 3, drink = "americano", arrive = 2.5 } })
        end
        Made = {}
        package.loaded["cafe.Brew"] = { Make = function(order, ctx)
            Made[#Made + 1] = { order = order, ctx = ctx }
        end }
        GameMain:OpenCafe(1)
        """;

    private readonly GameWorld game = new();

    public CafeFloorTests()
    {
        ClearRoles();
        game.WaitForTitle();
        // Setup changes the plan and fills package.loaded before it opens the café, so a require
        // of cafe.Brew from then on yields the recording table.
        Lua(Setup);
        game.StepUntil(() => Screen == "floor", 120, "the floor");
    }

    public void Dispose()
    {
        // The world goes first and the registry after it, so whatever the closing world leaves
        // behind is cleared too.
        game.Dispose();
        ClearRoles();
    }

    // The role registry outlives a world.
    private static void ClearRoles()
    {
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        // This handler is static like the dictionaries, and one left set would point into a script
        // world that is gone.
        MoveComponment.OnMoveOver = null;
    }

    private object?[] Lua(string chunk) => LumeManager.Instance.luaEnv!.DoString(chunk);

    /// <summary>
    /// Puts "return" in front, so it takes an expression and not statements, and gives its first
    /// value.
    /// </summary>
    private object? Eval(string expression) => Lua("return " + expression)[0];

    private string? Screen => Eval("require('core.Screens').current") as string;

    /// <summary>
    /// Counts the Brew.Make calls so far. Convert accepts whichever number type the Lua bridge
    /// hands over.
    /// </summary>
    private long Made => Convert.ToInt64(Eval("#Made"));

    /// <summary>
    /// Valid only while the floor is open. After closing there is no such node, so tests of the
    /// closed floor look it up themselves.
    /// </summary>
    private Node Ui => game.World.Scenes.ActiveScene.FindRoot("GameUI")!.Transform.Find("CafeFloor(Clone)")!.Node;

    /// <summary>
    /// Null once the order has left the list, which is how tests see that it was taken.
    /// </summary>
    private Node? Line(int guest) => Ui.Transform.Find($"Orders/Lines/Order {guest}")?.Node;

    private bool Badge => Ui.Transform.Find("Orders/Badge")!.Node.ActiveSelf;

    /// <summary>
    /// Guests have objType 1 and seats 2. The query runs again on every use, so it follows guests
    /// as they come and go.
    /// </summary>
    private IEnumerable<SceneRole> Guests => RoleScene.objDict.Values.OfType<SceneRole>().Where(r => r.objType == 1);

    private string State(int guest) => (string)Eval($"require('cafe.Cafe').Current().guests[{guest}].state")!;

    /// <summary>
    /// Waits for at least this many orders; more guests may have ordered by the time it returns.
    /// </summary>
    private void Ordering(int count) =>
        game.StepUntil(() => Convert.ToInt64(Eval("#require('cafe.Cafe').Current().ordering")) >= count, 900, $"{count} ordering guests");

    private void Deliver(Action inject)
    {
        inject();
        // A click or key press can be spread over several steps, so stepping goes on until no
        // injection is left. One more step then lets the game act on the last of them.
        while (game.Host.Input.PendingInjections > 0)
        {
            game.Host.Step();
        }
        game.Host.Step();
    }

    private void ClickUi(Node node)
    {
        Rect r = RectTransformUtility.ScreenBounds((RectTransform)node.Transform);
        Deliver(() => game.Host.Input.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
    }

    private void Press(Key key) => Deliver(() => game.Host.Input.Press(key));

    // Finishes the drink of the last Brew.Make call with the given coins, then waits for the floor.
    private void Finish(int coins)
    {
        // Ends the newest drink only, the way the real bench would: by calling the onDone passed
        // to Brew.Make. The screen returns to the floor over the following frames, hence the wait.
        Lua($"Made[#Made].ctx.onDone({{ drink = Made[#Made].order.drink, score = 90, coins = {coins} }})");
        game.StepUntil(() => Screen == "floor", 30, "the floor again");
    }

    [Fact]
    public void Guests_come_in_at_their_times_and_walk_to_distinct_seats_where_they_order()
    {
        // The first guest is due at 0.5, so the room must still be empty after these ten frames.
        game.Frames(10);
        Assert.Empty(Guests);
        game.StepUntil(() => Guests.Count() == 1, 30, "the first guest");
        // Read as soon as the guest appears, before it has walked off, so this is the place of the
        // door. The 1 in the checks below means one decimal place.
        Vector3 door = Guests.First().Transform.Position;
        Assert.Equal(-4.4f, door.X, 1);
        Assert.Equal(-3.4f, door.Z, 1);
        game.StepUntil(() => Guests.Count() == 3, 90, "the third guest");

        Ordering(3);
        var seats = RoleScene.objDict.Values.Where(o => o.objType == 2).ToList();
        var taken = new HashSet<int>();
        foreach (SceneRole guest in Guests)
        {
            Vector3 at = guest.Transform.Position;
            // Only x and z count, so a difference in height does not matter. Single also fails
            // when no seat, or more than one, lies within 0.3 of the guest.
            SceneObj seat = seats.Single(s => Vector2.Distance(new(at.X, at.Z), new(s.Transform.Position.X, s.Transform.Position.Z)) < 0.3f);
            Assert.True(taken.Add(seat.CID), "two guests on one seat");
            // State 0 is a taken seat and 1 a free one. With eight seats and three guests, five
            // must stay free.
            Assert.Equal(0, seat.state);
        }
        Assert.Equal(5, seats.Count(s => s.state == 1));

        // Each order has its line with a red point and a bubble over the guest with the drink.
        for (int g = 1; g <= 3; g++)
        {
            Assert.True(Line(g)!.Transform.Find("Dot")!.Node.ActiveSelf);
            Node bubble = Ui.Transform.Find($"Bubbles/Bubble {g}")!.Node;
            // Full scale shows that the bubble is completely open.
            Assert.Equal(1f, bubble.Transform.LocalScale.X);
        }
        Assert.Equal("拿铁", Ui.Transform.Find("Bubbles/Bubble 1/Text")!.Node.GetComponent<Text>()!.Content);
        Assert.True(Badge);
        // The slice drops the six characters of "[Lua] " and the split drops what follows the
        // guest number. The lines are sorted because guests need not sit down in the order they
        // came.
        Assert.Equal(["客人入座：1", "客人入座：2", "客人入座：3"],
            game.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith("[Lua] 客人入座", StringComparison.Ordinal))
                .Select(m => m[6..].Split(' ')[0]).Order());
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error);
    }

    [Fact]
    public void The_bubble_sits_over_its_guests_head_on_the_screen()
    {
        game.StepUntil(() => Guests.Count() == 1, 60, "the first guest");
        Ordering(1);
        Node bubble = Ui.Transform.Find("Bubbles/Bubble 1")!.Node;
        Camera camera = game.World.Scenes.ActiveScene.FindRoot("CafeFloor")!.Transform.Find("Floor Camera")!.Node.GetComponent<Camera>()!;
        SceneRole guest = Guests.Single(g => g.CID == 1);
        // The head is taken as two units above the guest's position and projected through the
        // floor's camera.
        Vector3 head = camera.WorldToScreenPoint(guest.Transform.Position + new Vector3(0, 2, 0));
        Rect r = RectTransformUtility.ScreenBounds((RectTransform)bubble.Transform);
        Assert.InRange(head.X, r.X, r.X + r.Width);
        // Screen y grows downwards, so Y + Height is the bubble's lower edge. It must lie at the
        // head or up to 80 pixels above it.
        Assert.InRange(r.Y + r.Height, head.Y - 80, head.Y);
    }

    [Fact]
    public void A_click_on_the_order_line_takes_it_clears_its_red_point_and_starts_the_drink()
    {
        Ordering(1);
        Assert.True(Badge);

        ClickUi(Line(1)!);

        // The line is gone as soon as the click has been delivered, before the order card shows.
        Assert.Null(Line(1));
        Assert.False(RedPointManager.Instance.GetEventState("cafe.order.1"));
        // The card comes between the click and Brew.Make, so the test waits for both, one after
        // the other.
        game.StepUntil(() => Screen == "order", 30, "the order card");
        Assert.Contains("拿铁", Ui.Transform.Find("OrderCard/Text")!.Node.GetComponent<Text>()!.Content);
        game.StepUntil(() => Made == 1, 60, "Brew.Make");
        Assert.Equal("latte", Eval("Made[1].order.drink"));
        // The drink gets the very node of the coin counter, which is where its coins are to fly.
        Assert.Same(Ui.Transform.Find("Hud/Coins/Counter")!.Node, Eval("Made[1].ctx.counter"));
        // The drink's own screens take over from the card; Escape meanwhile is not the floor's.
        Assert.False(Ui.Transform.Find("OrderCard")!.Node.ActiveSelf);
        Press(Key.Escape);
        // Current() would be nil if Escape had closed the café, as it does when the floor itself
        // has the keys.
        Assert.NotNull(Eval("require('cafe.Cafe').Current()"));
        game.Frames(2);
        Assert.False(Badge);
    }

    [Fact]
    public void A_click_on_the_guest_in_the_room_takes_its_order()
    {
        Ordering(1);
        SceneRole guest = Guests.Single(g => g.CID == 1);
        Camera camera = game.World.Scenes.ActiveScene.FindRoot("CafeFloor")!.Transform.Find("Floor Camera")!.Node.GetComponent<Camera>()!;
        // Aims 0.9 above the guest's position, at the body, so the click has to find the guest in
        // the room and not a UI node.
        Vector3 body = camera.WorldToScreenPoint(guest.Transform.Position + new Vector3(0, 0.9f, 0));

        Deliver(() => game.Host.Input.Click(new Vector2(body.X, body.Y)));

        game.StepUntil(() => Made == 1, 60, "Brew.Make");
        Assert.Equal("brewing", State(1));
    }

    [Fact]
    public void Enter_takes_the_selected_order_and_the_arrows_choose_another()
    {
        Ordering(2);

        // The first order is selected when it comes in; Down moves to the second.
        Press(Key.Down);
        Press(Key.Enter);

        game.StepUntil(() => Made == 1, 60, "Brew.Make");
        Assert.Equal("mocha", Eval("Made[1].order.drink"));
        // Only the chosen order leaves the list; the first one stays, to be taken later.
        Assert.NotNull(Line(1));
        Assert.Null(Line(2));
    }

    [Fact]
    public void A_served_guest_adds_its_coins_drinks_leaves_through_the_door_and_frees_its_seat()
    {
        Ordering(1);
        ClickUi(Line(1)!);
        game.StepUntil(() => Made == 1, 60, "Brew.Make");
        SceneRole guest = Guests.Single(g => g.CID == 1);
        // The seat is found as the nearest one while the guest still sits on it. Once the guest
        // walks off, this search could give another seat.
        SceneObj seat = RoleScene.objDict.Values.Where(o => o.objType == 2)
            .OrderBy(s => Vector3.Distance(s.Transform.Position, guest.Transform.Position)).First();

        Finish(12);

        Assert.Equal("12", Ui.Transform.Find("Hud/Coins/Total")!.Node.GetComponent<Text>()!.Content);
        Assert.Equal("已服务 1 / 3", Ui.Transform.Find("Hud/Served")!.Node.GetComponent<Text>()!.Content);
        Assert.Equal("drinking", State(1));
        // The seat is free again when the guest gets up, not when it is out of the door; the guest
        // is still in the registry as "leaving".
        game.StepUntil(() => seat.state == 1, 120, "the seat to free");
        Assert.Equal("leaving", State(1));
        // A guest's number is its key in the registry, so the missing key 1 means that this guest
        // has gone.
        game.StepUntil(() => !RoleScene.objDict.ContainsKey(1), 600, "the guest to leave");
        Assert.Contains("[Lua] 客人离开：1", game.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void The_day_ends_after_the_last_guest_and_enter_goes_back_to_the_title()
    {
        Ordering(3);
        int total = 0;
        for (int i = 1; i <= 3; i++)
        {
            // No arrow key is needed: Enter takes the order that is selected, and after each drink
            // another one is selected by itself.
            Press(Key.Enter);
            game.StepUntil(() => Made == i, 60, $"drink {i}");
            // The coins differ per drink, 5, 10 and 15, so the total of 30 comes out right only if
            // each drink is added once.
            Finish(5 * i);
            total += 5 * i;
            // The summary must stay hidden after the first two drinks. After the third the check
            // passes either way, because the day may then end.
            Assert.False(Ui.Transform.Find("Summary")!.Node.ActiveSelf && i < 3);
        }
        Node summary = Ui.Transform.Find("Summary")!.Node;
        game.StepUntil(() => summary.ActiveSelf, 150, "the summary");
        // Only the first line of the summary is compared.
        Assert.Equal($"第 1 天结束：服务了 3 位客人，收入 {total} 金币",
            summary.Transform.Find("Text")!.Node.GetComponent<Text>()!.Content.Split('\n')[0]);

        Press(Key.Enter);

        game.StepUntil(() => game.World.Scenes.ActiveScene.FindRoot("CafeFloor") is null, 10, "the floor to close");
        Assert.True(game.TitleScreen!.ActiveSelf);
        // Going back also restores the title's keyboard selection, so Enter works there again.
        Assert.Equal("StartButton", Crema.EventSystems.EventSystem.Current!.CurrentSelected?.Name);
        Assert.Null(Eval("require('cafe.Cafe').Current()"));
        Assert.Empty(Guests);
    }

    [Fact]
    public void Escape_leaves_the_floor_for_the_title_and_the_title_gets_its_back_key_again()
    {
        Ordering(1);
        Press(Key.Escape);

        // No further waiting is needed: by the time the key has been delivered, the floor is gone.
        Assert.Null(game.World.Scenes.ActiveScene.FindRoot("GameUI")!.Transform.Find("CafeFloor(Clone)"));
        Assert.True(game.TitleScreen!.ActiveSelf);
        // The whole registry must be empty, seats included, or the next opening would meet old
        // ids.
        Assert.Empty(RoleScene.objDict);
        Assert.Null(MoveComponment.OnMoveOver);
        Assert.NotNull(Main.OnBackHandler);
    }

    [Fact]
    public void The_floor_opens_again_over_the_leftovers_of_an_earlier_script_world()
    {
        // A restarted script world leaves its room and registrations behind: a stale seat id and
        // an old room root.
        Lua("""
            local Cafe = require('cafe.Cafe')
            Cafe.Close(true)
            CS.Crema.Node('CafeFloor')
            CS.Vo.SceneObj.CreateObj(nil, 100, 2, 0, 0, 0, 0)
            GameMain:OpenCafe(2)
            """);
        // The screen is tested first, so the plan is looked up only when a floor is open. The plan
        // matters too, as the screen's name alone does not show that the day has been set up.
        game.StepUntil(() => Screen == "floor" && Eval("require('cafe.Cafe').Current().plan") is not null, 120, "the floor again");

        // The old room root must be gone or destroyed, leaving just the new one.
        Assert.Single(game.World.Scenes.ActiveScene.GetRootNodes(), n => n.Name == "CafeFloor" && !n.IsDestroyed);
        // Eight seats and not nine: the stale seat made above under id 100 must not remain beside
        // the new ones.
        Assert.Equal(8, RoleScene.objDict.Values.Count(o => o.objType == 2 && !o.IsDestroyed));
        Assert.Equal("第 2 天", Ui.Transform.Find("Hud/Day")!.Node.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_floor_redraws_its_texts_in_english_when_the_language_switches()
    {
        Ordering(1);
        Lua("require('core.Lang').Set('en')");

        // Read straight after the switch with no frame in between, so the texts already on screen
        // are redrawn within Set itself.
        Assert.Equal("Day 1", Ui.Transform.Find("Hud/Day")!.Node.GetComponent<Text>()!.Content);
        Assert.Equal("Orders", Ui.Transform.Find("Orders/Title")!.Node.GetComponent<Text>()!.Content);
        Assert.Equal("Guest 1 · latte", Line(1)!.Transform.Find("Text")!.Node.GetComponent<Text>()!.Content);
        Assert.Equal("latte", Ui.Transform.Find("Bubbles/Bubble 1/Text")!.Node.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_day_without_guests_ends_at_once()
    {
        // The floor opened by the constructor is closed first. The new Get then replaces the one
        // from Setup and hands over an empty plan.
        Lua("""
            require('cafe.Cafe').Close(true)
            require('cafe.DayPlan').Get = function(day, cb) cb({}) end
            GameMain:OpenCafe(3)
            """);
        game.StepUntil(() => Ui.Transform.Find("Summary")!.Node.ActiveSelf, 60, "the summary");

        Assert.StartsWith("第 3 天结束：服务了 0 位客人，收入 0 金币", Ui.Transform.Find("Summary/Text")!.Node.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_drink_given_up_puts_the_order_back_on_the_list_and_earns_nothing()
    {
        Ordering(1);
        ClickUi(Line(1)!);
        game.StepUntil(() => Made == 1, 60, "Brew.Make");

        // Calls onDone directly because Finish would report a drink that was served.
        Lua("Made[1].ctx.onDone({ drink = 'latte', score = 0, coins = 0, abandoned = true })");
        game.StepUntil(() => Screen == "floor", 30, "the floor again");

        Assert.Equal("ordering", State(1));
        Assert.True(Line(1)!.Transform.Find("Dot")!.Node.ActiveSelf);
        // The red point comes back along with the line, so the order again counts as not yet seen
        // to.
        Assert.True(RedPointManager.Instance.GetEventState("cafe.order.1"));
        Assert.Equal("0", Ui.Transform.Find("Hud/Coins/Total")!.Node.GetComponent<Text>()!.Content);
        Assert.Equal("已服务 0 / 3", Ui.Transform.Find("Hud/Served")!.Node.GetComponent<Text>()!.Content);
        // Taken again, it is made again.
        Press(Key.Enter);
        // Made keeps its first entry, so a count of 2 shows that Brew.Make was called a second
        // time for the same guest.
        game.StepUntil(() => Made == 2, 60, "Brew.Make again");
    }
}
