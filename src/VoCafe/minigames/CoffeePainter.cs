using System.Globalization;
using System.Numerics;
using Crema;
using Crema.Input;
using Crema.Rendering;
using static CoffeePainter.CoffeeBrushData;

namespace CoffeePainter;

/// <summary>
/// Turns touches on the drink's surface into brush dabs on the canvas hit, marks the scoring cell
/// under each painted touch, and scores the painting against the chosen target. Dabs are laid one
/// spacing apart from the touch back towards the previous one, so a fast stroke stays unbroken.
/// </summary>
public sealed class CoffeePainter : Behaviour
{
    /// <summary>Smallest dab spacing in texture-coordinate units.</summary>
    public const float MINSPACE = 0.005f;

    /// <summary>The camera touches are cast through; without it the painter does nothing.</summary>
    public Camera? MainCam;

    /// <summary>The working copy of the selected brush; scripts may change it freely.</summary>
    public CoffeeBrush? RuntimBrush;

    public bool DebugPainter;
    public Node? BrushDebug;
    public bool DebugScore;

    public CoffeeBrushData? BrushData;
    public CoffeeScoreData? ScoreData;

    private int _brushIndex = -1;
    private Vector2 _preBrushUV = new(float.NegativeInfinity, float.NegativeInfinity);
    private CoffeeCanvas? curCanvas;
    private CoffeeCanvas? _canvas;
    private CoffeeScoreCal? _coffeeScoreCal;
    private int _coffeeScoreIndex;

    /// <summary>Painting switch for scripts.</summary>
    public bool bBrush = true;

    public bool IsLimitRadius;
    public float LimitRadius = 0.4f;

    private CircleChecker? _circleChecker;
    private Action<float>? _rotateCallback;
    private bool paintMark;

    /// <summary>The working brush.</summary>
    public CoffeeBrush? Brush => RuntimBrush;

    /// <summary>The score calculator (after start-up).</summary>
    public CoffeeScoreCal? ScoreCal => _coffeeScoreCal;

    public int GetBrushIndex() => _brushIndex;

    public int CoffeeBrushCount() => BrushData?.Brushes?.Count ?? 0;

    public CoffeeBrush? GetBrushByIndex(int index) => BrushData?.GetBrush(index);

    /// <summary>Copies brush <paramref name="index"/> into the working brush; the index is taken even
    /// when it names no brush (the previous values then stay under it).</summary>
    public void SetBrushByIndex(int index)
    {
        if (index == _brushIndex)
        {
            return;
        }
        CoffeeBrush? brush = GetBrushByIndex(index);
        RuntimBrush ??= new CoffeeBrush();
        CopyBrushData(brush, ref RuntimBrush);
        _brushIndex = index;
    }

    /// <summary>Clears this node's canvas and the painted grid.</summary>
    public void Clear()
    {
        curCanvas?.ClearCanvas();
        _coffeeScoreCal?.ClearRuntimeScore();
    }

    /// <summary>Chooses the target pattern; an unknown index changes nothing.</summary>
    public void SetCoffeeIndex(int index)
    {
        if (_coffeeScoreCal is not null && _coffeeScoreCal.SetScoreIndex(index))
        {
            Clear();
            _coffeeScoreIndex = index;
        }
    }

    /// <summary>Toggles between the painted image and the one before the last stroke.</summary>
    public void Undo()
    {
        if (curCanvas is null)
        {
            return;
        }
        if (curCanvas.CanUndo)
        {
            curCanvas.Undo();
        }
        else
        {
            curCanvas.Redo();
        }
    }

    /// <summary>The score in percent with at most two decimals (up to 200 for targets using both brush kinds).</summary>
    public float CalScore()
    {
        if (_coffeeScoreCal is null)
        {
            return 0f;
        }
        _coffeeScoreCal.CalScore();
        string text = _coffeeScoreCal.CoffeeScore.ToString("0.00", CultureInfo.InvariantCulture);
        return float.Parse(text, CultureInfo.InvariantCulture);
    }

    /// <summary>A positive radius limits touches to that distance from the canvas node; 0 lifts the limit.</summary>
    public void SetLimitRadius(float limitRadius)
    {
        IsLimitRadius = limitRadius > 0f;
        LimitRadius = limitRadius;
    }

    /// <summary>1 requires stirring before painting (reporting each turn step); any other value removes it.</summary>
    public void SetCircleCheck(int value, Action<float>? rotateCallback)
    {
        _circleChecker = value == 1 ? new CircleChecker() : null;
        _rotateCallback = rotateCallback;
    }

    /// <summary>The scoring cell under texture coordinate <paramref name="uv"/> on a grid of
    /// <paramref name="grid"/> cells a side, in the numbering the stored targets use.</summary>
    public static int CellIndex(Vector2 uv, int grid)
    {
        int col = (int)MathF.Floor(uv.X * grid);
        int row = (int)MathF.Floor(uv.Y * grid);
        return grid * row + (grid - col);
    }

    /// <summary>The dab positions for a touch at <paramref name="uv"/> after one at <paramref name="previous"/>
    /// with this spacing: none when the move is not longer than one spacing.</summary>
    public static int DabCount(Vector2 previous, Vector2 uv, float spacing)
    {
        float dist = Vector2.Distance(previous, uv);
        return dist > spacing ? (int)MathF.Ceiling(dist / spacing) : 0;
    }

    private Action? releaseCallbacks;
    private Vector2? heldTouch;

    /// <summary>Holds a touch at screen point (x, y) on behalf of the script, for players without a
    /// pointer (a keyboard brush cursor): it paints like a finger there until <see cref="ReleaseTouch"/>.
    /// A real pointer press takes precedence while it lasts.</summary>
    public void HoldTouch(float x, float y) => heldTouch = new Vector2(x, y);

    /// <summary>Lifts the script's touch; the stroke ends on the next frame without a pointer press.</summary>
    public void ReleaseTouch() => heldTouch = null;

    /// <summary>Whether the script holds a touch.</summary>
    public bool IsTouchHeld => heldTouch is not null;

    internal Action<float>? RotateCallback => _rotateCallback;

    /// <inheritdoc />
    protected override void Awake()
    {
        releaseCallbacks = () => Vo.MinigameScriptCallbacks.Empty(ref _rotateCallback);
        Vo.MinigameScriptCallbacks.Register(releaseCallbacks);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (releaseCallbacks is not null)
        {
            Vo.MinigameScriptCallbacks.Unregister(releaseCallbacks);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (BrushData is not null)
        {
            SetBrushByIndex(0);
        }
        _coffeeScoreCal ??= new CoffeeScoreCal();
        _coffeeScoreCal.Init(ScoreData, _coffeeScoreIndex);
        curCanvas = GetComponent<CoffeeCanvas>();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (MainCam is null || RuntimBrush is null || !bBrush)
        {
            return;
        }
        InputSystem? input = Node.World.GetService<InputSystem>();
        if (input is not null && input.GetPointerButton(0))
        {
            Touch(input.PointerPosition);
        }
        else if (heldTouch is { } held)
        {
            Touch(held);
        }
        else if (paintMark)
        {
            paintMark = false;
            if (_canvas is not null)
            {
                _canvas.PaintEnd();
                _preBrushUV = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
            }
        }
    }

    private void Touch(Vector2 screen)
    {
        paintMark = true;
        bool hit = Crema.Physics.Physics.Raycast(MainCam!.ScreenPointToRay(screen), out Crema.Physics.RaycastHit h);
        if (!hit || (IsLimitRadius && Vector3.Distance(h.Transform.Position, h.Point) >= LimitRadius))
        {
            _circleChecker?.UpdateCircle(false, Vector3.Zero, out _);
            return;
        }
        if (_circleChecker is not null)
        {
            _circleChecker.CenterPoint = h.Transform.Position;
            if (!_circleChecker.UpdateCircle(true, h.Point, out float angle))
            {
                return;
            }
            _rotateCallback?.Invoke(angle);
        }
        _canvas = h.Node.GetComponent<CoffeeCanvas>();
        if (_canvas is null)
        {
            return;
        }
        Vector2 uv = h.TextureCoord;
        if (float.IsNegativeInfinity(_preBrushUV.X) || float.IsNegativeInfinity(_preBrushUV.Y))
        {
            _preBrushUV = uv;
        }
        CoffeeBrush brush = RuntimBrush!;
        Vector2 delta = _preBrushUV - uv;
        float spacing = Math.Max(MINSPACE, brush.BrushSpacing * brush.BrushSize);
        int n = DabCount(_preBrushUV, uv, spacing);
        if (n == 0)
        {
            return;
        }
        Vector2 dir = Vector2.Normalize(delta);
        brush.BrushTex ??= DefaultTextures.White;
        for (int i = 0; i < n; i++)
        {
            _canvas.Paint(brush, uv + dir * (spacing * i), dir);
        }
        if (_coffeeScoreCal is not null && ScoreData is not null)
        {
            _coffeeScoreCal.Paint(CellIndex(uv, ScoreData.ScoreGrid), brush.BrushType, _brushIndex);
        }
        _preBrushUV = uv;
    }
}
