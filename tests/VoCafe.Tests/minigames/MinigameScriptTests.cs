/*
 * Runs the minigame classes through Lua, to prove that the members scripts call are reachable and
 * that values and functions cross the boundary correctly. Each test builds nodes in C#, publishes
 * them as Lua globals, runs a script against their components, and then checks the results from
 * both sides. Work that spans frames, such as the running light or the rolling counter, needs
 * frames run between the script and the checks. The last test covers the opposite direction: a
 * script restart must make the components let go of the Lua functions they hold.
 */
using CoffeePainter;
using Crema;
using Crema.Rendering;
using Vo;
using VoCafe.Tests.Script;
using Painter = CoffeePainter.CoffeePainter;

namespace VoCafe.Tests.minigames;

/// <summary>The minigame classes as game scripts use them.</summary>
public sealed class MinigameScriptTests : IDisposable
{
    private readonly ScriptHost s = new();

    /// <summary>
    /// The render server goes in first because the canvas works with textures and shaders; the null
    /// device lets it do so without a GPU. The two entry scripts are empty and are registered
    /// before OnInit, so the script side starts without running game logic.
    /// </summary>
    public MinigameScriptTests()
    {
        RenderServer.Install(s.World, new NullRenderDevice());
        s.Script("HotfixMain", "HotfixMain = { StartHotfix = function() end }");
        s.Script("GameMain", "GameMain = { Start = function() end }");
        s.Lume.OnInit(null);
    }

    public void Dispose() => s.Dispose();

    [Fact]
    public void Scripts_drive_the_latte_art_game()
    {
        // Canvas and painter share one node, so the script can reach both through the single
        // global Cup.
        var node = new Node("Cup surface");
        CoffeeCanvas canvas = node.AddComponent<CoffeeCanvas>();
        canvas.ShaderCoffeePainter = CanvasFixture.Shader("Resources/Minigames/Shaders/CoffeePainter");
        canvas.DefualtTexture = DefaultTextures.White;
        Painter painter = node.AddComponent<Painter>();
        // Two brushes are the least that lets the script select index 1, copy one brush over the
        // other, and ask for index 7 as one that does not exist.
        var brushes = new CoffeeBrushData();
        brushes.Brushes!.Add(new CoffeeBrushData.CoffeeBrush { BrushName = "milk" });
        brushes.Brushes.Add(new CoffeeBrushData.CoffeeBrush { BrushName = "foam", BrushSize = 0.3f });
        painter.BrushData = brushes;
        painter.ScoreData = new CoffeeScoreData();
        painter.ScoreData.AddScore(CoffeeScoreData.CreateCoffeeScore(20));
        // One frame lets the components start with the data assigned above before the script uses
        // them.
        s.Frames(1);
        s.Env.Set("Cup", node);

        // The script copies brush 1 over brush 0, which is why GetFirstBrush later reports "foam"
        // although the list began with "milk". The closing Undo and Redo pair leaves the canvas
        // with a step to undo, so CanUndo is expected to be true. No stroke is painted, so the
        // score stays 0.
        object?[] got = s.Env.DoString("""
            local painter = Cup:GetComponent(typeof(CS.CoffeePainter.CoffeePainter))
            local canvas = Cup:GetComponent(typeof(CS.CoffeePainter.CoffeeCanvas))
            local data = painter.BrushData
            local copy = data:GetBrush(0)
            CS.CoffeePainter.CoffeeBrushData.CopyBrushData(data:GetBrush(1), copy)
            painter:SetBrushByIndex(1)
            painter.RuntimBrush.BrushSize = 0.2
            painter:SetLimitRadius(0.4)
            painter:SetCircleCheck(1, function(angle) Turned = angle end)
            painter:SetCoffeeIndex(0)
            painter:Clear()
            painter:Undo()
            canvas:ClearCanvas()
            canvas:Undo()
            canvas:Redo()
            painter.bBrush = false
            return painter:GetBrushIndex(), painter:CoffeeBrushCount(), painter.Brush.BrushName, painter:CalScore(),
                painter.IsLimitRadius, canvas.CanUndo, canvas.CoffeeTex.Name, canvas.Flowmap.Name, canvas.UndoTex.Name,
                canvas.RedoTex.Name, data:GetFirstBrush().BrushName, data.Brushes.Count, painter:GetBrushByIndex(7) == nil,
                tostring(canvas.CanvasSize)
            """);

        // Lua integers come back as long and its floats as double, hence 1L and 2L beside 0.0. The
        // fourteenth value is left out here because only part of its text is checked.
        Assert.Equal<object?>([1L, 2L, "foam", 0.0, true, true, "Coffee tex", "Flow map", "Undo tex", "Redo tex", "foam", 2L, true],
            got.Take(13));
        Assert.Contains("eS_512", (string)got[13]!);
        // The script changed RuntimBrush, and the change shows through Brush, so both lead to the
        // brush in use.
        Assert.Equal(0.2f, painter.Brush!.BrushSize);
        Assert.False(painter.bBrush);
    }

    [Fact]
    public void Scripts_use_the_small_minigame_pieces()
    {
        // Three empty slots are enough for the light to circle; their positions do not matter
        // because only the final index is checked.
        var ring = new Node("Ring");
        for (int i = 0; i < 3; i++)
        {
            new Node("Slot").Transform.SetParent(ring.Transform);
        }
        HorseComponent horse = new Node("Horse").AddComponent<HorseComponent>();
        horse.Root = ring.Transform;
        horse.checkbox = new Node("Light").Transform;
        LiquidLayerTools liquid = new Node("Glass").AddComponent<LiquidLayerTools>();
        liquid.liquidVolume = liquid.Node.AddComponent<LiquidVolume>();
        GrindComponent grinder = new Node("Grinder").AddComponent<GrindComponent>();
        s.Env.Set("Horse", horse.Node);
        s.Env.Set("Glass", liquid.Node);
        s.Env.Set("Grinder", grinder.Node);
        s.Env.Set("Board", new Node("Board"));

        // With 0 full rounds and target 2 the light ends on index 1, one before the target. The
        // dart calls make a round trip: the point 10 units up scores 20002, which is score 20
        // times 1000 plus ring code 2, and the point computed from (20, 2) must score the same
        // again.
        s.Env.DoString("""
            local horse = Horse:GetComponent(typeof(CS.Vo.HorseComponent))
            horse:StartHorse(0, 2, function() HorseDone = horse.pos end)
            local glass = Glass:GetComponent(typeof(CS.Vo.LiquidLayerTools))
            glass:RefreshLiquid('a$#FF0000$#00FF00$0.5$0$1$1$0$1')
            local grinder = Grinder:GetComponent(typeof(CS.Vo.GrindComponent))
            grinder:SetMouseDownCallback(function() Down = true end)
            grinder:SetMouseUpCallback(function() Up = true end)
            grinder:StartRecord(Board.Transform, nil, function(d) Ground = d end)
            local board = Board.Transform
            Dart = CS.Vo.DartPosition.GetDartTarget(board, 0, 10)
            local p = CS.Vo.DartPosition.GetPointByScore(20, 2, board)
            Again = CS.Vo.DartPosition.GetDartTarget(board, p.X, p.Y)
            Wrapped = CS.Vo.DartPosition.Angle180To360(-90)
            """);
        // The light moves over many frames and calls HorseDone only at the end, so the checks must
        // wait for it.
        s.Frames(120);

        // 270 is -90 brought into the 0 to 360 range, and 0.5 is the fourth field of the liquid
        // description, the amount of the first layer.
        Assert.Equal([1L, 20002L, 20002L, 270.0, 0.5], s.Env.DoString("return HorseDone, Dart, Again, Wrapped, " +
            "Glass:GetComponent(typeof(CS.Vo.LiquidVolume)).liquidLayers[0].amount"));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Scripts_fly_roll_and_set_a_counter()
    {
        var node = new Node("Coins");
        // The node stays inactive while its fields are filled, so the component is not enabled
        // before it has its text, target and icon template.
        node.SetActive(false);
        RollAndFly counter = node.AddComponent<RollAndFly>();
        counter.text = new Node("Number").AddComponent<Crema.UI.Text>();
        counter.targetNode = new Node("Counter").Transform;
        var coin = new Node("Coin");
        coin.SetActive(false);
        counter.fly!.template = coin;
        node.SetActive(true);
        s.Env.Set("Coins", node);

        s.Env.DoString("Counter = Coins:GetComponent(typeof(CS.Vo.RollAndFly)) Counter:Fly(4, 1, 2, 0)");
        // Four units gained from 0 send four icons, and the count is set within the call, before a
        // frame has run.
        Assert.Equal(4, counter.fly.count);
        s.Env.DoString("Counter:Set(10) Counter:Roll(70)");
        // A roll lasts about sixty frames, so 120 leave ample room for it to reach 70 and clear
        // isRolling.
        s.Frames(120);

        Assert.Equal(["70", false], s.Env.DoString("return Counter.text.Content, Counter.isRolling"));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_restart_empties_the_script_functions_the_minigames_hold()
    {
        GrindComponent grinder = new Node("Grinder").AddComponent<GrindComponent>();
        Painter painter = new Node("Cup").AddComponent<Painter>();
        HorseComponent horse = new Node("Horse").AddComponent<HorseComponent>();
        s.Env.Set("Grinder", grinder.Node);
        s.Env.Set("Cup", painter.Node);
        s.Env.Set("Horse", horse.Node);
        // Functions are stored by setter, by direct assignment to OnMouseUp, and as call
        // arguments, so each way of handing one over is covered. No frame runs afterwards, so the
        // light cannot finish and drop its callback by itself.
        s.Env.DoString("""
            local f = function() end
            local grinder = Grinder:GetComponent(typeof(CS.Vo.GrindComponent))
            grinder:SetMouseDownCallback(f)
            grinder.OnMouseUp = f
            grinder:StartRecord(nil, nil, function(d) end)
            Cup:GetComponent(typeof(CS.CoffeePainter.CoffeePainter)):SetCircleCheck(1, function(a) end)
            Horse:GetComponent(typeof(CS.Vo.HorseComponent)):StartHorse(100, 1, f)
            """);
        // Shows that a function really was stored; otherwise the null checks after the restart
        // could pass without proving anything.
        Assert.NotNull(grinder.OnMouseDown);

        s.Lume.Restart();

        Assert.Equal([null, null, null, null, null],
            new object?[] { grinder.OnMouseDown, grinder.OnMouseUp, grinder.RotateCallback, painter.RotateCallback, horse.OverCallback });
    }
}
