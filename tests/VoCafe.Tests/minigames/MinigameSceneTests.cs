using System.Numerics;
using Crema;
using Crema.Hosting;
using Crema.Input;
using Crema.Resources;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.minigames;

/// <summary>The minigame scene headless: a drag across the cup paints cells of the heart target,
/// Enter scores them into the text, the undo and redo keys step the canvas back and forth, and the
/// running light's key runs it to a slot, the coin key rolls the counter up and the dart key
/// lands a marker on the board.</summary>
public sealed class MinigameSceneTests
{
    /// <summary>Opens the scene and runs it until ready; returns its helper and its one text.</summary>
    private static (MinigameScene Scene, Text Text) Open(HeadlessHost host)
    {
        string content = GameBoot.FindContentFolder() ?? throw new InvalidOperationException("content/ not found above the test binaries");
        host.World.SetService(new ResourceStore(host.World, Path.Combine(content, "Resources")));
        Crema.Scene loaded = GameBoot.StartScene(host.World, Path.Combine(content, "Scenes", "Minigames.scene.json"));
        host.RunFrames(6);
        MinigameScene scene = Find<MinigameScene>(loaded);
        return (scene, scene.ScoreText!);
    }

    private static T Find<T>(Crema.Scene scene) where T : class =>
        scene.GetRootNodes().SelectMany(n => n.GetComponentsInChildren<T>()).Single();

    [Fact]
    public void A_drag_over_the_cup_scores_on_enter_and_the_keys_undo_and_redo_the_stroke()
    {
        using var host = new HeadlessHost(1280, 720);
        (MinigameScene scene, Text text) = Open(host);
        Assert.NotNull(scene.Canvas);
        Assert.Equal("heart", scene.TargetName);

        // Down the middle of the cup, where the heart's cells lie.
        host.Backend.Input.Move(new Vector2(640, 250));
        host.RunFrames(1);
        host.Backend.Input.ButtonDown();
        for (int y = 250; y <= 450; y += 10)
        {
            host.Backend.Input.Move(new Vector2(640, y));
            host.RunFrames(1);
        }
        host.Backend.Input.ButtonUp();
        host.RunFrames(1);
        host.Input.Press(Key.Enter);
        host.RunFrames(1);

        Assert.StartsWith("Score against the heart: ", text.Content, StringComparison.Ordinal);
        float score = float.Parse(text.Content.Split('\n')[0].Split(": ")[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(score > 0f, text.Content);

        Assert.True(scene.Canvas!.CanUndo);
        host.Input.Press(Key.Z);
        host.RunFrames(1);
        Assert.False(scene.Canvas.CanUndo);
        Assert.EndsWith("Undone", text.Content, StringComparison.Ordinal);
        host.Input.Press(Key.Y);
        host.RunFrames(1);
        Assert.True(scene.Canvas.CanUndo);
        Assert.EndsWith("Redone", text.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void A_touch_held_by_the_script_paints_until_released_and_the_pointer_goes_first()
    {
        using var host = new HeadlessHost(1280, 720);
        (MinigameScene scene, _) = Open(host);
        CoffeePainter.CoffeePainter painter = scene.Painter!;
        List<CoffeePainter.CoffeeScoreData.CoffeeScoreInfo> cells = painter.ScoreCal!.ScoreRuntime!.CoffeeInfos!;

        // Held still, nothing is painted; moved while held, the cells under it are.
        painter.HoldTouch(600, 360);
        host.RunFrames(2);
        Assert.DoesNotContain(cells, c => c.BrushID != -1);
        for (int x = 600; x <= 680; x += 10)
        {
            painter.HoldTouch(x, 360);
            host.RunFrames(1);
        }
        int painted = cells.Count(c => c.BrushID != -1);
        Assert.True(painted >= 3, $"{painted} cells");
        Assert.True(scene.Canvas!.CanUndo);

        // A pointer press elsewhere takes over while it lasts; the held point paints no more.
        host.Backend.Input.Move(new Vector2(640, 250));
        host.Backend.Input.ButtonDown();
        host.RunFrames(1);
        host.Backend.Input.Move(new Vector2(640, 290));
        host.RunFrames(1);
        host.Backend.Input.ButtonUp();
        host.RunFrames(1);
        int withPointer = cells.Count(c => c.BrushID != -1);
        Assert.True(withPointer > painted);

        painter.ReleaseTouch();
        Assert.False(painter.IsTouchHeld);
        host.RunFrames(3);
        Assert.Equal(withPointer, cells.Count(c => c.BrushID != -1));
    }

    [Fact]
    public void The_running_light_key_runs_the_highlight_round_and_stops_on_the_slot_it_names()
    {
        using var host = new HeadlessHost(1280, 720);
        (MinigameScene scene, Text text) = Open(host);
        HorseComponent light = scene.RunningLight!;

        host.Input.Press(Key.L);
        host.RunFrames(2);
        Assert.EndsWith("Running light...", text.Content, StringComparison.Ordinal);
        // Two full rounds, two slowing rounds and the last steps take under twelve seconds.
        host.RunFrames((int)Math.Ceiling(12 / host.FrameStep));

        string last = text.Content.Split('\n')[1];
        Assert.StartsWith("Running light stopped on slot ", last, StringComparison.Ordinal);
        int slot = int.Parse(last["Running light stopped on slot ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(light.Root!.GetChild(slot).Position, light.checkbox!.Position);
    }

    [Fact]
    public void Circling_clockwise_over_the_grinder_turns_its_handle_and_the_other_way_does_not()
    {
        using var host = new HeadlessHost(1280, 720);
        (MinigameScene scene, Text text) = Open(host);
        Quaternion start = scene.GrinderHandle!.LocalRotation;

        // The grinder's panel is centred at (140, 360); anticlockwise on the screen first, then clockwise.
        Circle(host, clockwise: false);
        Assert.Equal(0f, scene.Ground);
        Circle(host, clockwise: true);
        Assert.True(scene.Ground > 30f, $"turned {scene.Ground}");
        Assert.NotEqual(start, scene.GrinderHandle.LocalRotation);
        Assert.StartsWith("Grinder turned ", text.Content.Split('\n')[1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_coin_key_flies_the_icons_and_rolls_the_counter_up_by_25_each_press()
    {
        using var host = new HeadlessHost(1280, 720);
        (MinigameScene scene, Text text) = Open(host);
        RollAndFly coins = scene.Coins!;

        host.Input.Press(Key.R);
        host.RunFrames(1);
        Assert.True(coins.isFlying);
        host.RunFrames((int)Math.Ceiling(5 / host.FrameStep));
        Assert.Equal("Coins rolled to 25", text.Content.Split('\n')[1]);
        Assert.Equal("25", coins.text!.Content);
        Assert.Equal(0, coins.fly!.pool!.UsedCount);

        host.Input.Press(Key.R);
        host.RunFrames((int)Math.Ceiling(5 / host.FrameStep));
        Assert.Equal("Coins rolled to 50", text.Content.Split('\n')[1]);
        Assert.Equal("50", coins.text.Content);
    }

    [Fact]
    public void The_dart_key_lands_a_marker_on_the_board_where_its_score_lies()
    {
        using var host = new HeadlessHost(1280, 720);
        (MinigameScene scene, Text text) = Open(host);
        RectTransform marker = scene.DartMarker!;
        Assert.False(marker.Node.ActiveSelf);
        var centre = new Node("Centre").Transform;

        for (int i = 0; i < 20; i++)
        {
            host.Input.Press(Key.D);
            host.RunFrames(1);
            string last = text.Content.Split('\n')[1];
            Assert.StartsWith("Dart scored ", last, StringComparison.Ordinal);
            int points = int.Parse(last["Dart scored ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(marker.Node.ActiveSelf);
            // Back in board units, the marker's point scores what the line says.
            Vector2 board = marker.AnchoredPosition / (90f / DartPosition.dis_index_4);
            int target = DartPosition.GetDartTarget(centre, board.X, board.Y);
            int expected = target switch
            {
                50001 => 50,
                25001 => 25,
                _ => target / 1000 * (target % 1000) switch { 2 => 3, 4 => 2, _ => 1 },
            };
            Assert.Equal(expected, points);
        }
    }

    private static void Circle(HeadlessHost host, bool clockwise)
    {
        host.Backend.Input.Move(new Vector2(140, 290));
        host.RunFrames(1);
        host.Backend.Input.ButtonDown();
        for (int i = 0; i <= 32; i++)
        {
            // Screen y grows downwards: a growing angle with y = cy - r·cos, x = cx + r·sin turns clockwise.
            float a = (clockwise ? 1 : -1) * MathF.Tau * i / 32;
            host.Backend.Input.Move(new Vector2(140 + 70 * MathF.Sin(a), 360 - 70 * MathF.Cos(a)));
            host.RunFrames(1);
        }
        host.Backend.Input.ButtonUp();
        host.RunFrames(1);
    }
}
