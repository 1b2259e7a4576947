using System.Globalization;
using System.Numerics;
using CoffeePainter;
using Crema;
using Crema.Diagnostics;
using Crema.Input;
using Crema.Rendering;
using Crema.UI;

namespace Vo;

/// <summary>
/// Wires the minigame development scene: builds the drink's surface (a disc with texture
/// coordinates and a mesh collider, so touches map onto the latte-art canvas), puts the canvas and
/// the painter on it, and gives the player keys to score the strokes against the chosen target,
/// undo, redo and clear.
/// </summary>
public sealed class MinigameScene : Behaviour
{
    private CoffeeCanvas? canvas;
    private CoffeePainter.CoffeePainter? painter;
    private int frames;
    private string scoreLine = "";
    private bool wasTouching;
    private bool lightRunning;
    private float ground;
    private RollAndFly? coins;
    private int coinTotal;
    private bool coinsPending;
    private RectTransform? dartBoard;
    private RectTransform? dartMarker;

    /// <summary>The camera looking down at the cup; touches are cast through it.</summary>
    public Camera? MainCam { get; set; }

    /// <summary>The canvas's multi-pass shader.</summary>
    public Shader? PainterShader { get; set; }

    /// <summary>The unlit shader that shows the canvas's picture on the surface.</summary>
    public Shader? SurfaceShader { get; set; }

    /// <summary>The brushes; the first is used.</summary>
    public CoffeeBrushData? Brushes { get; set; }

    /// <summary>The target patterns.</summary>
    public CoffeeScoreData? Scores { get; set; }

    /// <summary>Index of the target the strokes are scored against.</summary>
    public int TargetIndex { get; set; }

    /// <summary>Shows the score and the last action.</summary>
    public Text? ScoreText { get; set; }

    /// <summary>Radius of the drink's surface in the node's units.</summary>
    public float SurfaceRadius { get; set; } = 0.32f;

    /// <summary>Ends the stroke set and shows its score.</summary>
    public Key DoneKey { get; set; } = Key.Enter;

    /// <summary>Takes back the last stroke.</summary>
    public Key UndoKey { get; set; } = Key.Z;

    /// <summary>Brings back the stroke an undo took.</summary>
    public Key RedoKey { get; set; } = Key.Y;

    /// <summary>Clears the canvas and the painted cells.</summary>
    public Key ClearKey { get; set; } = Key.C;

    /// <summary>The running light beside the cup; optional.</summary>
    public HorseComponent? RunningLight { get; set; }

    /// <summary>Starts the running light towards a random slot.</summary>
    public Key RunningLightKey { get; set; } = Key.L;

    /// <summary>The grinder beside the cup, turned by circling the pointer clockwise over it; optional.</summary>
    public GrindComponent? Grinder { get; set; }

    /// <summary>Turned with the grinder's gesture.</summary>
    public Transform? GrinderHandle { get; set; }

    /// <summary>Adds coins to the counter through the roll-and-fly burst.</summary>
    public Key CoinsKey { get; set; } = Key.R;

    /// <summary>Throws a dart at a random score on the board.</summary>
    public Key DartKey { get; set; } = Key.D;

    /// <summary>The coin counter built beside the score (after start-up).</summary>
    public RollAndFly? Coins => coins;

    /// <summary>The dart's marker on the board (after start-up).</summary>
    public RectTransform? DartMarker => dartMarker;

    /// <summary>How far the grinder has been turned in all, in degrees.</summary>
    public float Ground => ground;

    /// <summary>The latte-art canvas on the surface (after start-up).</summary>
    public CoffeeCanvas? Canvas => canvas;

    /// <summary>The painter on the surface (after start-up).</summary>
    public CoffeePainter.CoffeePainter? Painter => painter;

    /// <summary>The target's name, as stored.</summary>
    public string TargetName =>
        Scores?.CoffeeScores is { } list && TargetIndex >= 0 && TargetIndex < list.Count ? list[TargetIndex].CoffeeName ?? "?" : "?";

    /// <inheritdoc />
    protected override void Start()
    {
        if (MainCam is null || PainterShader is null || SurfaceShader is null || Brushes is null || Scores is null)
        {
            EngineLog.Error($"MinigameScene on '{Node.Name}': MainCam, PainterShader, SurfaceShader, Brushes and Scores must all be set");
            Enabled = false;
            return;
        }
        var surface = new Node("Cup surface");
        surface.Transform.SetParent(Node.Transform, false);
        CupSurface cup = surface.AddComponent<CupSurface>();
        cup.MainCam = MainCam;
        cup.PainterShader = PainterShader;
        cup.SurfaceShader = SurfaceShader;
        cup.Brushes = Brushes;
        cup.Scores = Scores;
        cup.Radius = SurfaceRadius;
        cup.Build();
        canvas = cup.Canvas!;
        painter = cup.Painter!;
        painter.SetCoffeeIndex(TargetIndex);
        if (Grinder is not null)
        {
            Grinder.StartRecord(GrinderHandle, null, step => ground += step);
            Grinder.SetMouseUpCallback(() =>
            {
                if (ground > 0f)
                {
                    string turned = ground.ToString("0", CultureInfo.InvariantCulture);
                    Show($"Grinder turned {turned} degrees");
                    EngineLog.Info($"Minigames: grinder turned {turned} degrees");
                }
            });
        }
        if (ScoreText?.Node.Transform.Parent is { } overlay)
        {
            BuildCoinCounter(overlay);
            BuildDartBoard(overlay);
        }
        scoreLine = $"Target: {TargetName}";
        Show($"Draw with the mouse; {DoneKey} scores, {UndoKey} undo, {RedoKey} redo, {ClearKey} clear, " +
            $"{RunningLightKey} running light, {CoinsKey} coins, {DartKey} dart");
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (canvas is null || painter is null)
        {
            return;
        }
        // A few frames in, the surface has drawn once: tests wait for this line before drawing.
        if (++frames == 5)
        {
            // The painter picks its target once started; choose it again now that it has.
            painter.SetCoffeeIndex(TargetIndex);
            EngineLog.Info("Minigames: ready");
        }
        InputSystem? input = Node.World.GetService<InputSystem>();
        if (input is null)
        {
            return;
        }
        bool touching = input.GetPointerButton(0);
        if (wasTouching && !touching)
        {
            EngineLog.Info("Minigames: stroke ended");
        }
        wasTouching = touching;
        if (coinsPending && coins is { isFlying: false, isRolling: false } && (int)coins.curValue == coinTotal)
        {
            coinsPending = false;
            Show($"Coins rolled to {coinTotal}");
            EngineLog.Info($"Minigames: coins rolled to {coinTotal}");
        }
        if (input.GetKeyDown(DoneKey))
        {
            float score = painter.CalScore();
            string text = score.ToString("0.00", CultureInfo.InvariantCulture);
            scoreLine = $"Score against the {TargetName}: {text}";
            Show("Stroke set ended");
            EngineLog.Info($"Minigames: score {text} against {TargetName}");
        }
        else if (input.GetKeyDown(UndoKey))
        {
            if (canvas.CanUndo)
            {
                canvas.Undo();
                Show("Undone");
                EngineLog.Info("Minigames: undo");
            }
        }
        else if (input.GetKeyDown(RedoKey))
        {
            if (!canvas.CanUndo)
            {
                canvas.Redo();
                Show("Redone");
                EngineLog.Info("Minigames: redo");
            }
        }
        else if (input.GetKeyDown(RunningLightKey))
        {
            StartRunningLight();
        }
        else if (input.GetKeyDown(CoinsKey))
        {
            AddCoins(25);
        }
        else if (input.GetKeyDown(DartKey))
        {
            ThrowDart();
        }
        else if (input.GetKeyDown(ClearKey))
        {
            painter.Clear();
            Show("Cleared");
            EngineLog.Info("Minigames: clear");
        }
    }

    private void StartRunningLight()
    {
        int slots = RunningLight?.Root?.ChildCount ?? 0;
        if (RunningLight is null || slots == 0 || lightRunning)
        {
            return;
        }
        lightRunning = true;
        int target = GameRandom.Current.Next(1, slots + 1);
        Show("Running light...");
        EngineLog.Info("Minigames: running light started");
        RunningLight.StartHorse(2, target, () =>
        {
            lightRunning = false;
            Show($"Running light stopped on slot {target - 1}");
            EngineLog.Info($"Minigames: running light stopped on slot {target - 1}");
        });
    }

    private void AddCoins(int amount)
    {
        if (coins?.targetNode is null)
        {
            return;
        }
        coinTotal += amount;
        coinsPending = true;
        // The burst starts from the middle of the screen, where the cup is.
        Vector3 from = coins.targetNode.Position - new Vector3(400f, 0f, 0f);
        coins.Fly(coinTotal, from.X, from.Y, from.Z);
        Show("Coins flying...");
    }

    private void ThrowDart()
    {
        if (dartBoard is null || dartMarker is null)
        {
            return;
        }
        // A bull one throw in eight, else a sector and one of its four rings.
        int roll = GameRandom.Current.Next(DartPosition.data.GetLength(0) * 4 + 10);
        int score;
        int points;
        int ring = 0;
        if (roll >= DartPosition.data.GetLength(0) * 4)
        {
            score = roll % 2 == 0 ? 50 : 25;
            points = score;
        }
        else
        {
            score = DartPosition.data[roll / 4, 2];
            ring = roll % 4 + 1;
            // Inner ring 2 is the treble, outer ring 4 the double.
            points = score * ring switch { 2 => 3, 4 => 2, _ => 1 };
        }
        // The point comes offset by the board's own place in the overlay; the marker wants it from the centre.
        Vector3 p = DartPosition.GetPointByScore(score, ring, dartBoard) - dartBoard.LocalPosition;
        float scale = dartBoard.SizeDelta.X / 2f / DartPosition.dis_index_4;
        dartMarker.AnchoredPosition = new Vector2(p.X, p.Y) * scale;
        dartMarker.Node.SetActive(true);
        Show($"Dart scored {points}");
        EngineLog.Info($"Minigames: dart scored {points}");
    }

    private void BuildCoinCounter(Transform overlay)
    {
        Text? like = ScoreText;
        var node = new Node("Coins");
        node.SetActive(false);
        RectTransform rect = node.AddComponent<RectTransform>();
        rect.SetParent(overlay, false);
        rect.SetLayout(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(200f, 48f), new Vector2(-20f, -20f));

        RectTransform icon = UiBox("Coin icon", rect, new Vector2(36f, 36f), new Vector2(-80f, 0f), new Color(0.95f, 0.75f, 0.2f));
        var number = new Node("Coin count");
        RectTransform numberRect = number.AddComponent<RectTransform>();
        numberRect.SetParent(rect, false);
        numberRect.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120f, 48f), new Vector2(30f, 0f));
        Text text = number.AddComponent<Text>();
        text.Font = like?.Font;
        text.FontSize = like?.FontSize ?? 28;
        text.Color = like?.Color ?? new Color(1f, 1f, 1f);
        text.RaycastTarget = false;
        text.Content = "0";

        RectTransform template = UiBox("Flying coin", rect, new Vector2(24f, 24f), Vector2.Zero, new Color(0.95f, 0.75f, 0.2f));
        template.Node.SetActive(false);

        coins = node.AddComponent<RollAndFly>();
        coins.text = text;
        coins.icon = icon;
        coins.targetNode = icon;
        coins.fly!.template = template.Node;
        // The overlay measures in pixels: the default speed and arrival distance are in world units.
        coins.fly._randomSpeed = new Vector2(500f, 700f);
        coins.fly._deadDistance = 8f;
        node.SetActive(true);
    }

    private void BuildDartBoard(Transform overlay)
    {
        var node = new Node("Dart Board");
        dartBoard = node.AddComponent<RectTransform>();
        dartBoard.SetParent(overlay, false);
        dartBoard.SetLayout(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(180f, 180f), new Vector2(-140f, 130f));
        // Rings from the outside in: double, outer single, treble, inner single, bull, bullseye.
        (float Radius, Color Color)[] rings =
        {
            (DartPosition.dis_index_4, new Color(0.7f, 0.15f, 0.15f)),
            (DartPosition.dis_index_3, new Color(0.9f, 0.85f, 0.7f)),
            (DartPosition.dis_index_2, new Color(0.15f, 0.5f, 0.2f)),
            (DartPosition.dis_index_1, new Color(0.2f, 0.2f, 0.2f)),
            (DartPosition.dis_score_25, new Color(0.15f, 0.5f, 0.2f)),
            (DartPosition.dis_score_50, new Color(0.7f, 0.15f, 0.15f)),
        };
        float scale = 90f / DartPosition.dis_index_4;
        foreach ((float radius, Color color) in rings)
        {
            UiBox("Ring", dartBoard, new Vector2(radius * 2f * scale, radius * 2f * scale), Vector2.Zero, color);
        }
        dartMarker = UiBox("Dart", dartBoard, new Vector2(8f, 8f), Vector2.Zero, new Color(0.2f, 0.6f, 1f));
        dartMarker.Node.SetActive(false);
    }

    private static RectTransform UiBox(string name, Transform parent, Vector2 size, Vector2 position, Color color)
    {
        var node = new Node(name);
        RectTransform rect = node.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, position);
        Image image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return rect;
    }

    // The score stays on the first line while the second says what the last key did.
    private void Show(string action)
    {
        if (ScoreText is not null)
        {
            ScoreText.Content = scoreLine + "\n" + action;
        }
    }
}
