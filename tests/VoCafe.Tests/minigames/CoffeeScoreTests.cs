/*
 * Checks how painted cells are scored against a target pattern, and the lookup and copy rules of
 * the brush data behind it. Target builds a 4×4 pattern, Init gives CoffeeScoreCal that target and
 * an empty painted grid, Paint marks cells, and CalScore compares the two. CalScore also stores
 * the result as a percentage in CoffeeScore, so that property is current only after the call.
 */
using CoffeePainter;
using static CoffeePainter.CoffeeBrushData.CoffeeBrush;

namespace VoCafe.Tests.minigames;

public sealed class CoffeeScoreTests
{
    /// <summary>A 4×4 target whose first <paramref name="brushCells"/> cells want brush 0 and the
    /// next <paramref name="blendCells"/> want blender 2.</summary>
    private static CoffeeScoreData Target(int brushCells, int blendCells)
    {
        var data = new CoffeeScoreData { ScoreGrid = 4 };
        CoffeeScoreData.CoffeeScore t = CoffeeScoreData.CreateCoffeeScore(4);
        for (int i = 0; i < brushCells; i++)
        {
            t.CoffeeInfos![i].BrushID = 0;
        }
        for (int i = 0; i < blendCells; i++)
        {
            // Blender cells follow the brush cells without overlap, so the two counts together
            // must not exceed 16. Cells left alone keep -1, meaning nothing is wanted.
            t.CoffeeInfos![brushCells + i].BlendID = 2;
        }
        data.AddScore(t);
        return data;
    }

    /// <summary>
    /// Each kind adds its own share, so the top score is 2. The first row gives 8/10 + 1/4 = 1.05.
    /// A kind with no wanted cells adds 0 rather than dividing by zero, as in the fourth row.
    /// </summary>
    [Theory]
    [InlineData(10, 8, 4, 1, 1.05f)]
    [InlineData(10, 10, 4, 4, 2f)]
    [InlineData(10, 5, 0, 0, 0.5f)]
    [InlineData(0, 0, 4, 3, 0.75f)]
    [InlineData(10, 0, 4, 0, 0f)]
    public void Score_adds_the_matched_shares_of_brush_and_blender_cells(int brush, int brushHit, int blend, int blendHit, float expected)
    {
        var cal = new CoffeeScoreCal();
        cal.Init(Target(brush, blend), 0);
        for (int i = 0; i < brushHit; i++)
        {
            cal.Paint(i, eBrushType.eBT_Default, 0);
        }
        for (int i = 0; i < blendHit; i++)
        {
            cal.Paint(brush + i, eBrushType.eBT_Blender, 2);
        }
        // Paint outside the pattern costs nothing.
        cal.Paint(15, eBrushType.eBT_Default, 1);

        Assert.Equal(expected, cal.CalScore(), 4);
        // Must follow CalScore, which stores its result times 100 here.
        Assert.Equal(expected * 100f, cal.CoffeeScore, 2);
    }

    [Fact]
    public void Cell_marks_follow_the_latest_brush_of_each_kind()
    {
        var cal = new CoffeeScoreCal();
        cal.Init(Target(1, 0), 0);
        CoffeeScoreData.CoffeeScoreInfo cell = cal.ScoreRuntime!.CoffeeInfos![3];

        cal.Paint(3, eBrushType.eBT_Default, 1);
        cal.Paint(3, eBrushType.eBT_Blender, 2);
        // A blender leaves the brush mark beneath it. The reverse doesn't hold: the next brush
        // resets the blender mark to -1.
        Assert.Equal((1, 2), (cell.BrushID, cell.BlendID));
        cal.Paint(3, eBrushType.eBT_Spread, 4);
        Assert.Equal((4, -1), (cell.BrushID, cell.BlendID));

        // Cells run from 0 to 15. Both calls fall just outside and must be ignored, so cell 3
        // stays the only marked one.
        cal.Paint(-1, eBrushType.eBT_Default, 0);
        cal.Paint(16, eBrushType.eBT_Default, 0);
        Assert.Equal(15, cal.ScoreRuntime.CoffeeInfos.Count(c => c.BrushID == -1));
    }

    [Fact]
    public void Grids_of_different_sizes_score_zero_and_keep_the_last_score()
    {
        var cal = new CoffeeScoreCal();
        CoffeeScoreData data = Target(2, 0);
        cal.Init(data, 0);
        cal.Paint(0, eBrushType.eBT_Default, 0);
        Assert.Equal(0.5f, cal.CalScore());

        // Leaves the target with 15 cells against 16 painted. The calculator sees the change
        // because it reads the target from the data it was given.
        data.GetScore(0)!.CoffeeInfos!.RemoveAt(0);

        Assert.Equal(0f, cal.CalScore());
        // The refused comparison returned before storing, so the earlier 1/2 = 50 percent stands.
        Assert.Equal(50f, cal.CoffeeScore);
    }

    [Fact]
    public void Choosing_a_target_checks_the_index_and_empties_the_painted_grid()
    {
        var cal = new CoffeeScoreCal();
        CoffeeScoreData data = Target(2, 0);
        data.AddScore(CoffeeScoreData.CreateCoffeeScore(4));
        data.GetScore(1)!.CoffeeName = "heart";
        cal.Init(data, 0);
        cal.Paint(0, eBrushType.eBT_Default, 0);

        Assert.False(cal.SetScoreIndex(2));
        Assert.False(cal.SetScoreIndex(-1));
        // Refused indices must leave the painted marks untouched.
        Assert.Equal(0, cal.ScoreRuntime!.CoffeeInfos![0].BrushID);

        Assert.True(cal.SetScoreIndex(1));
        Assert.Equal("heart", cal.ScoreName);
        // Marks made for the old target would otherwise count towards the new one.
        Assert.Equal(-1, cal.ScoreRuntime.CoffeeInfos[0].BrushID);
    }

    [Fact]
    public void Brush_lookups_answer_null_out_of_range_and_copying_keeps_the_editor_colour()
    {
        var data = new CoffeeBrushData();
        data.Brushes!.Add(new CoffeeBrushData.CoffeeBrush { BrushName = "spread", BrushType = eBrushType.eBT_Spread, BrushSize = 0.2f, EditorColor = Crema.Color.Red });
        Assert.Null(data.GetBrush(1));
        Assert.Null(data.GetBrush(-1));
        Assert.Same(data.Brushes[0], data.GetFirstBrush());

        // The destination must already exist, because its fields are filled in place. EditorColor
        // is left out, so the copy keeps the white it was created with.
        CoffeeBrushData.CoffeeBrush? copy = new();
        CoffeeBrushData.CopyBrushData(data.GetBrush(0), ref copy);
        Assert.Equal(("spread", eBrushType.eBT_Spread, 0.2f, Crema.Color.White), (copy!.BrushName, copy.BrushType, copy.BrushSize, copy.EditorColor));

        CoffeeBrushData.CoffeeBrush? none = null;
        CoffeeBrushData.CopyBrushData(data.GetBrush(0), ref none);
        // A null destination stays null: the copy allocates nothing, although it takes a ref.
        Assert.Null(none);
    }
}
