/*
 * Drives the painter as a player would: Touch injects a pointer state, runs a frame and counts the
 * paint passes, which is the number of dabs laid. Screen turns a point on the drink into pixels
 * through the camera, and the painter finds it again through the mesh collider added in the
 * constructor. Since dabs depend on the move since the last frame, a sequence of Touch calls is
 * one stroke until Touch(null) lifts the finger. The static helpers CellIndex and DabCount are
 * checked on their own.
 */
using System.Numerics;
using CoffeePainter;
using Crema;
using Crema.Physics;
using Crema.Rendering;
using static CoffeePainter.CoffeeBrushData;
using static CoffeePainter.CoffeeBrushData.CoffeeBrush;
using Painter = CoffeePainter.CoffeePainter;

namespace VoCafe.Tests.minigames;

public sealed class CoffeePainterTests : IDisposable
{
    private readonly CanvasFixture f = new();
    private readonly Camera camera;
    private readonly Painter painter;

    public CoffeePainterTests()
    {
        camera = new Node("Top camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -3f);
        // The drink's surface: a 2×2 square at z = 0 facing the camera, uv (0,0) at its top left.
        MeshCollider collider = f.Canvas.Node.AddComponent<MeshCollider>();
        collider.SetTriangles(
            [new(-1f, 1f, 0f), new(1f, 1f, 0f), new(1f, -1f, 0f), new(-1f, -1f, 0f)],
            [0, 1, 2, 0, 2, 3],
            [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)]);
        var brushes = new CoffeeBrushData();
        brushes.Brushes!.Add(new CoffeeBrush { BrushName = "milk", BrushSize = 0.1f, BrushSpacing = 0.2f });
        brushes.Brushes.Add(new CoffeeBrush { BrushName = "smear", BrushType = eBrushType.eBT_Blender });
        var scores = new CoffeeScoreData { ScoreGrid = 4 };
        // The target has 4 × 4 cells to agree with ScoreGrid, since grids of different sizes score
        // zero.
        scores.AddScore(CoffeeScoreData.CreateCoffeeScore(4));
        painter = f.Canvas.Node.AddComponent<Painter>();
        painter.MainCam = camera;
        painter.BrushData = brushes;
        painter.ScoreData = scores;
        // The painter starts in this frame, so its camera, brushes and targets must be set by now.
        // The blits recorded so far are then dropped, so Touch counts a test's own dabs.
        f.Host.RunFrames(1);
        f.Blits();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Maps uv to the collider's square: (0, 0) goes to world (-1, 1) and (1, 1) to (1, -1), so v
    /// runs downwards. The pattern always matches and merely names the point so that its depth can
    /// be dropped.
    /// </summary>
    private Vector2 Screen(Vector2 uv) =>
        camera.WorldToScreenPoint(new Vector3(uv.X * 2f - 1f, 1f - uv.Y * 2f, 0f)) is var s ? new Vector2(s.X, s.Y) : default;

    /// <summary>One frame with the pointer at <paramref name="uv"/> (pressed) or released (null).</summary>
    private int Touch(Vector2? uv)
    {
        f.Host.Input.Inject(s =>
        {
            if (uv is { } p)
            {
                s.SetPointerPosition(Screen(p));
            }
            s.SetPointerButton(0, uv is not null);
        });
        f.Host.RunFrames(1);
        // The comparison is case-sensitive, so "ep_PaintSpread" isn't counted as a second dab.
        return f.Blits().Count(b => b.StartsWith("eP_Paint", StringComparison.Ordinal));
    }

    /// <summary>
    /// Row times grid plus column, the column being the grid less the whole cells to the left. For
    /// (0.74, 0.26) on 4 cells: row 1, column 4 - 2 = 2, index 6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 20, 20 * 10 + 10)]
    [InlineData(0.99f, 0.3f, 20, 20 * 6 + 1)]
    [InlineData(0f, 0f, 20, 20)]
    [InlineData(0f, 0.99f, 4, 4 * 3 + 4)]
    [InlineData(0.74f, 0.26f, 4, 4 + 2)]
    public void The_cell_index_counts_columns_from_the_right(float u, float v, int grid, int expected) =>
        Assert.Equal(expected, Painter.CellIndex(new Vector2(u, v), grid));

    /// <summary>
    /// The distance over the spacing is rounded up once it exceeds one spacing: 0.041 / 0.02 = 2.05
    /// gives 3. A move of exactly one spacing lays none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.02f, 0)]
    [InlineData(0.05f, 3)]
    [InlineData(0.041f, 3)]
    [InlineData(0.2f, 10)]
    public void Dabs_are_laid_one_spacing_apart(float move, int expected) =>
        Assert.Equal(expected, Painter.DabCount(new Vector2(0f, 0.3f), new Vector2(move, 0.3f), 0.02f));

    [Fact]
    public void A_stroke_paints_from_the_touch_back_to_the_last_one_and_marks_its_cell()
    {
        // Spacing 0.2 × 0.1 = 0.02: the first frame only sets the origin, then 2.5 spacings lay 3 dabs.
        Assert.Equal(0, Touch(new Vector2(0.3f, 0.6f)));
        Assert.Equal(0, Touch(new Vector2(0.3f, 0.6f)));
        Assert.Equal(3, Touch(new Vector2(0.35f, 0.6f)));
        // A move of 0.01 is shorter than the 0.02 spacing.
        Assert.Equal(0, Touch(new Vector2(0.36f, 0.6f)));

        // Row 2 and column 4 - 1 = 3 give cell 11. The brush mark is 0, and the blender mark stays
        // at -1 because no blender touched it.
        CoffeeScoreData.CoffeeScoreInfo cell = painter.ScoreCal!.ScoreRuntime!.CoffeeInfos![Painter.CellIndex(new Vector2(0.35f, 0.6f), 4)];
        Assert.Equal((0, -1), (cell.BrushID, cell.BlendID));

        // Lifting ends the stroke: the next one snapshots the image for undo.
        Touch(null);
        Touch(new Vector2(0.7f, 0.2f));
        Touch(new Vector2(0.7f, 0.3f));
        Assert.True(f.Canvas.CanUndo);
        painter.Undo();
        Assert.False(f.Canvas.CanUndo);
        // A second Undo brings the stroke back instead of going further, so CanUndo turns true
        // again.
        painter.Undo();
        Assert.True(f.Canvas.CanUndo);
    }

    [Fact]
    public void A_limit_radius_and_the_stirring_check_hold_back_dabs()
    {
        painter.SetLimitRadius(0.5f);
        Touch(new Vector2(0.9f, 0.9f));
        // This point is about 0.64 from the centre, beyond the limit of 0.5. Without the limit the
        // move of about 0.07 would lay 4 dabs.
        Assert.Equal(0, Touch(new Vector2(0.95f, 0.95f)));
        Touch(null);

        painter.SetLimitRadius(0f);
        var turns = new List<float>();
        painter.SetCircleCheck(1, turns.Add);
        Assert.Equal(0, Touch(new Vector2(0.5f, 0.2f)));
        // The move is long enough for dabs, but two frames give the stirring check one sample, too
        // few to accept a turn. So neither a dab nor a callback comes.
        Assert.Equal(0, Touch(new Vector2(0.6f, 0.25f)));
        Assert.Empty(turns);
    }

    [Fact]
    public void Brush_and_target_choices_keep_their_rules()
    {
        Assert.Equal((0, "milk", 2), (painter.GetBrushIndex(), painter.Brush!.BrushName, painter.CoffeeBrushCount()));
        // The painter holds its own copy of the brush, and choosing the current index again
        // doesn't refresh it.
        painter.BrushData!.Brushes![0].BrushName = "changed";
        painter.SetBrushByIndex(0);
        Assert.Equal("milk", painter.Brush.BrushName);
        painter.SetBrushByIndex(5);
        // An index out of range is remembered, but the brush in hand stays.
        Assert.Equal((5, "milk"), (painter.GetBrushIndex(), painter.Brush.BrushName));

        // There is a single target, so index 3 is refused and the canvas isn't cleared. Index 0 is
        // accepted and clears it, which shows in the blits.
        painter.SetCoffeeIndex(3);
        Assert.Empty(f.Blits());
        painter.SetCoffeeIndex(0);
        Assert.Contains("copy: Milk -> Undo tex", f.Blits());
        Assert.Equal(0f, painter.CalScore());
    }
}
