/*
 * Plays the drink-making bench from outside: input goes in as mouse and key events, and the
 * outcome is read back from the Lua module cafe.Brew, the UI nodes and the log. Make opens the
 * bench and leaves the result in the Lua global BrewResult through onDone; the Dose and Grind
 * helpers then move the step from beans to grind to art. DrawTarget paints what TargetCells reads
 * from the painter, and ServeAndCollect goes through the score card until BrewResult is set. The
 * helpers depend on that order, since they wait for the step names the script reports.
 */
using System.Numerics;
using Crema;
using Crema.Input;
using Crema.Rendering;
using Crema.UI;
using Vo;
using Painter = CoffeePainter.CoffeePainter;

namespace VoCafe.Tests.Script;

/// <summary>
/// Making a drink with the game's own script (cafe/Brew.lua) in the booted game, headless on the
/// manual clock, driven by posted mouse and key events: dosing the beans, grinding, the latte art
/// against the drink's target, the score card and the coins flying to the counter.
/// </summary>
public sealed class BrewTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly RectTransform counter;

    public BrewTests()
    {
        Node title = game.WaitForTitle();
        // The coins fly to any UI node; the title's sign stands in for the floor's counter.
        counter = (RectTransform)title.Transform.Find("Title")!;
    }

    public void Dispose() => game.Dispose();

    private NullInputSourceDriver Input => new(game);

    /// <summary>
    /// Looked up afresh on every use and null while no bench is in the scene, so tests use it both
    /// to wait for the opening and to prove the closing.
    /// </summary>
    private Node? Bench => game.World.Scenes.ActiveScene.FindRoot("GameUI")?.Transform.Find("Brew(Clone)")?.Node;

    /// <summary>
    /// Gives the chunk's first return value, or null when the chunk returns nothing.
    /// </summary>
    private object? Lua(string chunk) => LumeManager.Instance.luaEnv!.DoString(chunk).FirstOrDefault();

    private void Make(string drink)
    {
        // The counter node reaches the script as a global, since the chunk is plain text.
        // BrewResult is cleared in the same chunk, so Done stays false until this order's onDone
        // runs.
        LumeManager.Instance.luaEnv!.Set("TestCounter", counter.Node);
        Lua($$"""
            BrewResult = nil
            require("cafe.Brew").Make({ guest = 1, drink = "{{drink}}" }, {
                counter = TestCounter,
                onDone = function(r) BrewResult = r end,
            })
            """);
        game.StepUntil(() => Bench is not null, 60, "the bench to open");
        game.Frames(2);
    }

    /// <summary>
    /// Null when no drink is being made, because the Lua expression yields nil before it would
    /// index the missing table.
    /// </summary>
    private string? Step => (string?)Lua("local b = require('cafe.Brew').current return b and b.step");

    private Transform Find(string path) => Bench!.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);

    private Vector2 Centre(string path)
    {
        Rect r = RectTransformUtility.ScreenBounds((RectTransform)Find(path));
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private CupSurface Cup => Find("Surface").Node.GetComponent<CupSurface>()!;

    private Painter ThePainter => Cup.Painter!;

    private Vector2 ScreenOfUv(float u, float v)
    {
        // Goes from cup coordinates to the world and then through the bench's own camera, so a
        // posted mouse position lands on the wanted spot of the cup.
        Camera cam = Find("Camera").Node.GetComponent<Camera>()!;
        Vector3 p = cam.WorldToScreenPoint(Cup.UvToWorld(u, v));
        return new Vector2(p.X, p.Y);
    }

    private void DoseByMouse()
    {
        // Three clicks on the jar fill the dose. The 20 frames after a click let it take effect
        // before the next one.
        for (int i = 0; i < 3; i++)
        {
            game.Host.Input.Click(Centre("Overlay/Beans/Jar"));
            game.Frames(20);
        }
        game.StepUntil(() => Step == "grind", 200, "the dose to fill");
    }

    private void DoseByKeys()
    {
        for (int i = 0; i < 3; i++)
        {
            // The same three portions as with the mouse, one tap of Space for each.
            Input.Tap(Key.Space);
            game.Frames(20);
        }
        game.StepUntil(() => Step == "grind", 200, "the dose to fill");
    }

    private void GrindByKeys()
    {
        Input.Down(Key.Space);
        game.StepUntil(() => Step == "art", 120, "the beans to be ground");
        // Space also pours in the art step, so it is let go here before a test begins to draw.
        Input.Up(Key.Space);
        game.Frames(2);
    }

    private void GrindByMouse()
    {
        Vector2 c = Centre("Overlay/Grind/Grinder");
        // Up to six full turns are tried, and the step is checked only between turns, so a turn
        // that finishes the grinding is still completed and its button released.
        for (int turn = 0; turn < 6 && Step == "grind"; turn++)
        {
            // The pointer goes to the top of the circle before the press. That is also the point
            // for i = 0, so the drag starts without a jump.
            Input.Move(c + new Vector2(0, -80));
            game.Frames(1);
            Input.Press();
            for (int i = 0; i <= 32; i++)
            {
                // Screen y grows downwards: x = cx + r·sin, y = cy - r·cos turns clockwise.
                float a = MathF.Tau * i / 32;
                // With i = 8 the angle is a quarter of a full turn, which gives c + (80, 0), right
                // of the centre; i = 16 gives the bottom and i = 32 closes the circle at the top.
                Input.Move(c + new Vector2(80 * MathF.Sin(a), -80 * MathF.Cos(a)));
                game.Frames(1);
            }
            Input.Release();
            game.Frames(1);
        }
        game.StepUntil(() => Step == "art", 30, "the beans to be ground");
    }

    private void ToArt(string drink)
    {
        Make(drink);
        DoseByKeys();
        GrindByKeys();
    }

    /// <summary>The target's cells as (row, column, brush, blend) in drawing order.</summary>
    private List<(int Row, int Col, int Brush, int Blend)> TargetCells()
    {
        var cells = new List<(int, int, int, int)>();
        CoffeePainter.CoffeeScoreData data = ThePainter.ScoreData!;
        int g = data.ScoreGrid;
        List<CoffeePainter.CoffeeScoreData.CoffeeScoreInfo> infos = ThePainter.ScoreCal!.Score!.CoffeeInfos!;
        for (int row = 0; row < g; row++)
        {
            for (int col = 0; col < g; col++)
            {
                // CellIndex turns the cell's centre into a list index, so the test follows the
                // painter's own cell order and does not assume one. On a grid of 20, row 0 and
                // column 0 have their centre at (0.025, 0.025).
                int i = Painter.CellIndex(new Vector2((col + 0.5f) / g, (row + 0.5f) / g), g);
                // A cell belongs to the target when it has a brush or a blend; -1 in both means it
                // is empty. Indexes past the end of the list count as empty too.
                if (i < infos.Count && (infos[i].BrushID != -1 || infos[i].BlendID != -1))
                {
                    cells.Add((row, col, infos[i].BrushID, infos[i].BlendID));
                }
            }
        }
        return cells;
    }

    /// <summary>One mouse stroke through the given cell centres; the stroke's first move stays in
    /// its first cell, so that cell is painted too.</summary>
    private void Stroke(IEnumerable<Vector2> uvs)
    {
        bool down = false;
        foreach (Vector2 uv in uvs)
        {
            Input.Move(ScreenOfUv(uv.X, uv.Y));
            game.Frames(1);
            if (!down)
            {
                Input.Press();
                game.Frames(1);
                // On a grid of 20 a cell is 0.05 wide, so from its centre there is 0.025 to the
                // edge and a move of 0.022 stays inside. The button is already down by now, which
                // makes this move part of the stroke.
                Input.Move(ScreenOfUv(uv.X + 0.022f, uv.Y));
                game.Frames(1);
                down = true;
            }
        }
        Input.Release();
        game.Frames(2);
    }

    /// <summary>
    /// The centre of a cell, with column as u and row as v: row 3, column 4 gives (0.225, 0.175).
    /// The default of 20 has to equal the painter's ScoreGrid, because DrawTarget passes rows and
    /// columns counted on that grid.
    /// </summary>
    private static Vector2 Uv(int row, int col, int g = 20) => new((col + 0.5f) / g, (row + 0.5f) / g);

    private void DrawTarget()
    {
        List<(int Row, int Col, int Brush, int Blend)> cells = TargetCells();
        // Milk over the body, row by row, turning at each row's end; then the etched cells.
        var milk = cells.Where(c => c.Brush != -1 || c.Blend != -1).GroupBy(c => c.Row)
            .SelectMany(r => r.Key % 2 == 0 ? r.OrderBy(c => c.Col) : r.OrderByDescending(c => c.Col))
            .Select(c => Uv(c.Row, c.Col));
        // Even rows run left to right and odd rows right to left, so the held button moves from
        // one row's end to a near cell of the next and does not drag back across the cup.
        Stroke(milk);
        // The key changes the tool between the strokes. The frame after it lets the script see the
        // tap before the next press.
        Input.Tap(Key.Alpha3);
        game.Frames(1);
        // Etching goes column by column, turning at the ends as the milk did. GroupBy hands out
        // the columns in the order it first meets them in the row-by-row list, which need not be
        // from left to right.
        var etch = cells.Where(c => c.Blend != -1).GroupBy(c => c.Col)
            .SelectMany(col => col.Key % 2 == 0 ? col.OrderBy(c => c.Row) : col.OrderByDescending(c => c.Row))
            .Select(c => Uv(c.Row, c.Col));
        Stroke(etch);
    }

    private (long Score, long Coins, bool Abandoned) Result()
    {
        // Call this only once Done is true, since indexing a nil BrewResult raises a Lua error.
        // Comparing abandoned with true turns a missing field into false, so the cast to bool
        // holds; score and coins must arrive as integers for the casts to long.
        object?[] r = LumeManager.Instance.luaEnv!.DoString("return BrewResult.score, BrewResult.coins, BrewResult.abandoned == true, BrewResult.drink");
        return ((long)r[0]!, (long)r[1]!, (bool)r[2]!);
    }

    private bool Done => (bool)Lua("return BrewResult ~= nil")!;

    private void ServeAndCollect()
    {
        Input.Tap(Key.Enter);
        game.StepUntil(() => Step == "score", 10, "the score card");
        // The step becomes "score" before the card has settled, so the log line is awaited as
        // well. The search covers the whole log, which works because a test serves one drink per
        // game.
        game.StepUntil(() => game.Log.Lines.Any(l => l.Message == "[Lua] 画面：score"), 30, "the score card to settle");
        Input.Tap(Key.Enter);
        // The second Enter collects the coins, and onDone runs only after they have landed.
        game.StepUntil(() => Done, 120, "the coins to reach the counter");
    }

    [Theory]
    [InlineData("latte")]
    [InlineData("americano")]
    [InlineData("cappuccino")]
    [InlineData("mocha")]
    public void Each_drink_is_drawn_against_its_own_target_and_a_close_drawing_scores_high(string drink)
    {
        ToArt(drink);
        Assert.Equal(drink, ThePainter.ScoreCal!.ScoreName);
        game.StepUntil(() => game.Log.Lines.Any(l => l.Message == "[Lua] 画面：minigame"), 30, "the minigame screen");
        // The guide shows every cell of the target over the cup.
        Assert.Equal(TargetCells().Count, Find("Overlay/Art/Guide").ChildCount);

        DrawTarget();
        ServeAndCollect();

        (long score, long coins, bool abandoned) = Result();
        Assert.False(abandoned);
        Assert.InRange(score, 80, 100);
        // The expected coins come from the script's own Coins function, fed with the score just
        // reported, so this checks that the two agree; fixed amounts are checked in a separate
        // test.
        Assert.Equal(coins, (long)Lua($"return require('cafe.Brew').Coins('{drink}', {score})")!);
        Assert.Null(Bench);
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error);
    }

    [Fact]
    public void A_scribble_over_the_whole_cup_scores_low()
    {
        ToArt("latte");
        // Back and forth across the whole cup, a third of a cell between touches.
        var zigzag = new List<Vector2>();
        for (int row = 1; row < 19; row++)
        {
            for (int step = 0; step <= 51; step++)
            {
                // u runs from 1.5 / 20 = 0.075 to 18.5 / 20 = 0.925, the centres of columns 1 and
                // 18. The 51 steps cover 17 cells, a third of a cell at a time, and odd rows are
                // mirrored with 1 - u to make the zigzag.
                float u = (1.5f + 17f * step / 51f) / 20f;
                zigzag.Add(new Vector2(row % 2 == 0 ? u : 1f - u, (row + 0.5f) / 20f));
            }
        }
        Stroke(zigzag);
        // The path crosses 18 rows of 18 cells, 324 in all. Requiring more than 200 painted ones
        // proves that the low score comes from painting too much and not from strokes that missed.
        Assert.True(ThePainter.ScoreCal!.ScoreRuntime!.CoffeeInfos!.Count(c => c.BrushID == 0) > 200);
        ServeAndCollect();
        Assert.InRange(Result().Score, 0, 35);
    }

    [Fact]
    public void The_mouse_doses_and_grinds_and_the_keyboard_alone_finishes_a_drink()
    {
        Make("latte");
        Assert.Equal("beans", Step);
        DoseByMouse();
        Assert.Equal("18", Find("Overlay/Beans/Dose").Node.GetComponent<Text>()!.Content);
        Quaternion before = Find("Overlay/Grind/Grinder/Handle").LocalRotation;
        GrindByMouse();
        Assert.NotEqual(before, Find("Overlay/Grind/Grinder/Handle").LocalRotation);

        // The arrows carry the brush cursor over the cup while Space pours.
        Vector2 start = CursorScreen();
        Input.Down(Key.Space);
        Input.Down(Key.Left);
        game.Frames(10);
        Input.Up(Key.Left);
        Input.Down(Key.Up);
        game.Frames(6);
        Input.Up(Key.Up);
        Input.Up(Key.Space);
        game.Frames(2);
        // The start was measured before any key went down, so the distance covers both the move to
        // the left and the move up.
        Assert.True(Vector2.Distance(start, CursorScreen()) > 60f, $"cursor moved from {start} to {CursorScreen()}");
        Assert.Contains(ThePainter.ScoreCal!.ScoreRuntime!.CoffeeInfos!, c => c.BrushID == 0);
        // Letting go of Space must also end the touch on the painter, or the pouring would go on.
        Assert.False(ThePainter.IsTouchHeld);

        ServeAndCollect();
        (long score, long coins, bool abandoned) = Result();
        Assert.False(abandoned);
        Assert.InRange(score, 1, 100);
        Assert.Equal(coins, (long)Lua($"return require('cafe.Brew').Coins('latte', {score})")!);
    }

    private Vector2 CursorScreen()
    {
        Rect r = RectTransformUtility.ScreenBounds((RectTransform)Find("Overlay/Art/Cursor"));
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void The_coins_fly_to_the_counter_and_rest_there_before_the_bench_closes()
    {
        ToArt("mocha");
        DrawTarget();
        Input.Tap(Key.Enter);
        game.StepUntil(() => Step == "score", 10, "the score card");
        game.Frames(15);
        Input.Tap(Key.Enter);
        // Stops at the log line of the last coin, while the bench is still open, so that the coins
        // can be measured where they rest.
        game.StepUntil(() => game.Log.Lines.Any(l => l.Message.Contains("coins reached the counter", StringComparison.Ordinal)), 120,
            "the last coin");

        // BrewResult is not set yet at this point, so the amount is read from the drink still in
        // progress.
        long coins = (long)Lua("return require('cafe.Brew').current.result.coins")!;
        Rect target = RectTransformUtility.ScreenBounds(counter);
        var landed = Enumerable.Range(1, 10).Select(i => Find($"Overlay/Flying/Coin{i}")).Where(c => c.Node.ActiveSelf).ToList();
        // At most ten coins are shown: a drink worth 14 flies ten, one worth 4 flies four.
        Assert.Equal(Math.Min(coins, 10), landed.Count);
        foreach (Transform coin in landed)
        {
            Rect r = RectTransformUtility.ScreenBounds((RectTransform)coin);
            // Centres are compared with a tolerance of one pixel.
            Assert.Equal(target.X + target.Width / 2, r.X + r.Width / 2, 1f);
            Assert.Equal(target.Y + target.Height / 2, r.Y + r.Height / 2, 1f);
        }
        Assert.False(Done);
        game.StepUntil(() => Done, 30, "the bench to close");
        Assert.Equal(coins, Result().Coins);
        Assert.Null(Bench);
    }

    /// <summary>
    /// A full score pays the whole price, so a latte costs 12. The two cappuccino rows sit on
    /// either side of the rounding: for a price between 10 and 12.5, a score of 4 earns less than
    /// half a coin and gives 0, while 5 earns more than half and gives 1.
    /// </summary>
    [Theory]
    [InlineData("latte", 100, 12)]
    [InlineData("latte", 0, 0)]
    [InlineData("mocha", 90, 14)]
    [InlineData("americano", 50, 4)]
    [InlineData("cappuccino", 4, 0)]
    [InlineData("cappuccino", 5, 1)]
    public void The_coins_are_the_price_times_the_score_share_rounded(string drink, int score, long coins) =>
        Assert.Equal(coins, (long)Lua($"return require('cafe.Brew').Coins('{drink}', {score})")!);

    /// <summary>
    /// The score is matched / kinds * onTarget / painted. For 90, 1, 40, 50 that is 90 * 0.8 = 72,
    /// and for 200, 2, 50, 100 it is 100 * 0.5 = 50. The last two rows cover the zero divisors:
    /// nothing painted or no brush kind gives 0.
    /// </summary>
    [Theory]
    [InlineData(200, 2, 50, 50, 100)]
    [InlineData(200, 2, 50, 100, 50)]
    [InlineData(100, 2, 80, 80, 50)]
    [InlineData(90, 1, 40, 50, 72)]
    [InlineData(0, 1, 0, 0, 0)]
    [InlineData(100, 0, 10, 10, 0)]
    public void The_score_is_the_match_per_brush_kind_times_the_share_of_strokes_on_the_pattern(
        double matched, int kinds, int onTarget, int painted, long score) =>
        Assert.Equal(score, (long)Lua($"return require('cafe.Brew').Rate({matched}, {kinds}, {onTarget}, {painted})")!);

    [Theory]
    [InlineData("beans")]
    [InlineData("grind")]
    [InlineData("art")]
    public void Escape_gives_the_drink_up_at_any_step(string step)
    {
        // Kept for comparison: the bench puts its own back handler in place, and giving up must
        // bring back this very one.
        Action? titleBack = Main.OnBackHandler;
        Make("cappuccino");
        Assert.NotSame(titleBack, Main.OnBackHandler);
        // The screen below steps aside while the bench is up, and comes back after.
        Assert.False(game.TitleScreen!.ActiveSelf);
        // Dosing is needed for both later steps, grinding only for art, so each case stops exactly
        // at the step it names.
        if (step != "beans")
        {
            DoseByKeys();
        }
        if (step == "art")
        {
            GrindByKeys();
        }
        Assert.Equal(step, Step);
        Input.Tap(Key.Escape);
        game.StepUntil(() => Done, 5, "the drink to be given up");
        Assert.Equal((0L, 0L, true), Result());
        Assert.Null(Bench);
        Assert.Same(titleBack, Main.OnBackHandler);
        Assert.True(game.TitleScreen!.ActiveSelf);
    }

    [Fact]
    public void An_unknown_drink_or_a_second_order_while_one_is_made_is_handed_back_at_once()
    {
        Lua("""
            Refused = {}
            local Brew = require("cafe.Brew")
            Brew.Make({ guest = 1, drink = "tea" }, { onDone = function(r) Refused[#Refused + 1] = r end })
            """);
        Make("latte");
        Lua("""
            require("cafe.Brew").Make({ guest = 2, drink = "mocha" }, { onDone = function(r) Refused[#Refused + 1] = r end })
            """);
        // Both refused orders come back marked as abandoned, with their own drink names and in the
        // order they were made.
        Assert.Equal([2L, "tea", "mocha", true, true], LumeManager.Instance.luaEnv!.DoString(
            "return #Refused, Refused[1].drink, Refused[2].drink, Refused[1].abandoned, Refused[2].abandoned"));
        // The refused mocha has not disturbed the latte, which is still at its first step.
        Assert.Equal("beans", Step);
        Assert.Equal(2, game.Log.Lines.Count(l => l.Severity == Crema.Diagnostics.LogSeverity.Error && l.Message.Contains("Brew.Make", StringComparison.Ordinal)));
    }

    [Fact]
    public void Escape_before_the_bench_has_loaded_gives_up_and_the_bench_never_shows()
    {
        Action? titleBack = Main.OnBackHandler;
        LumeManager.Instance.luaEnv!.Set("TestCounter", counter.Node);
        // Make is not used here because it waits for the bench. Calling the back handler in the
        // same chunk gives up before a single frame has run, which a posted key could not do.
        Lua("""
            BrewResult = nil
            require("cafe.Brew").Make({ guest = 1, drink = "latte" }, { counter = TestCounter, onDone = function(r) BrewResult = r end })
            CS.Vo.Main.OnBackHandler()
            """);
        Assert.Equal((0L, 0L, true), Result());
        Assert.Same(titleBack, Main.OnBackHandler);
        // These frames give the load already under way time to finish; its bench must still not
        // appear.
        game.Frames(10);
        Assert.Null(Bench);
        Assert.True(game.TitleScreen!.ActiveSelf);
    }

    [Fact]
    public void The_bench_speaks_english_after_the_switch_and_chinese_by_default()
    {
        Make("cappuccino");
        Text title = Find("Overlay/Title").Node.GetComponent<Text>()!;
        Assert.Equal("制作：卡布奇诺", title.Content);
        Lua("require('core.Lang').Set('en')");
        // The same Text node is read again with no frame in between, so switching the language
        // rewrites the open bench at once.
        Assert.Equal("Making: Cappuccino", title.Content);
        Assert.Equal("Step 1: dose the beans (0 / 18 g)", Find("Overlay/Step").Node.GetComponent<Text>()!.Content);
    }

    /// <summary>Posts input events the way the platform delivers them between frames.</summary>
    private readonly struct NullInputSourceDriver(GameWorld game)
    {
        /// <summary>
        /// These calls only post the event; callers run a frame or more afterwards so that the game
        /// reads it.
        /// </summary>
        public void Tap(Key key) => game.Host.Backend.Input.KeyTap(key);

        public void Down(Key key) => game.Host.Backend.Input.KeyDown(key);

        public void Up(Key key) => game.Host.Backend.Input.KeyUp(key);

        public void Move(Vector2 p) => game.Host.Backend.Input.Move(p);

        public void Press() => game.Host.Backend.Input.ButtonDown();

        public void Release() => game.Host.Backend.Input.ButtonUp();
    }
}
