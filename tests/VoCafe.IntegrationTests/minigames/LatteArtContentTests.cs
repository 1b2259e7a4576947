/*
 * Checks the committed latte-art data in two ways: rebuilding it from the drawings must give
 * identical text, and painting each target exactly as its cells ask must reach the full score. The
 * second check runs without a window, loading the assets through a ResourceStore.
 */
using CoffeePainter;
using Crema.Hosting;
using Crema.Resources;
using VoCafe.LatteArt;
using static CoffeePainter.CoffeeBrushData.CoffeeBrush;

namespace VoCafe.IntegrationTests.minigames;

public sealed class LatteArtContentTests
{
    /// <summary>
    /// Found once for the class; if the search throws, the type fails to initialise and its tests
    /// fail.
    /// </summary>
    private static readonly string Repo = FindRepo();

    [Fact]
    public void The_committed_targets_and_brushes_are_what_the_tool_makes_of_the_drawings()
    {
        // The tool writes to a temporary folder, so the committed files are only read.
        string output = Directory.CreateTempSubdirectory("latte-art-").FullName;
        try
        {
            LatteArtAuthoring.Build(Path.Combine(Repo, "tools/VoCafe.LatteArt/drawings"), output);
            foreach (string name in new[] { "CoffeeBrushes.asset.json", "CoffeeScores.asset.json" })
            {
                Assert.Equal(File.ReadAllText(Path.Combine(Repo, "content/Resources/Minigames/Data", name)),
                    File.ReadAllText(Path.Combine(output, name)));
            }
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }

    [Theory]
    [InlineData(0, "americano")]
    [InlineData(1, "cappuccino")]
    [InlineData(2, "heart")]
    [InlineData(3, "latte")]
    [InlineData(4, "mocha")]
    [InlineData(5, "rosetta")]
    [InlineData(6, "tulip")]
    public void Painting_every_cell_of_a_target_with_its_brushes_scores_full_marks(int index, string name)
    {
        using var host = new HeadlessHost();
        var store = new ResourceStore(host.World, Path.Combine(Repo, "content/Resources"));
        CoffeeScoreData scores = store.Load<CoffeeScoreData>("Minigames/Data/CoffeeScores")!;
        CoffeeBrushData brushes = store.Load<CoffeeBrushData>("Minigames/Data/CoffeeBrushes")!;
        var cal = new CoffeeScoreCal();
        cal.Init(scores, index);
        // Pins the order of the targets, as the index alone selects one.
        Assert.Equal((name, 20), (cal.ScoreName, scores.ScoreGrid));

        List<CoffeeScoreData.CoffeeScoreInfo> cells = cal.Score!.CoffeeInfos!;
        for (int i = 0; i < cells.Count; i++)
        {
            // A negative ID means the cell asks for no such brush. A cell may ask for both, and
            // then the blender goes on after the base brush.
            if (cells[i].BrushID >= 0)
            {
                cal.Paint(i, brushes.GetBrush(cells[i].BrushID)!.BrushType, cells[i].BrushID);
            }
            if (cells[i].BlendID >= 0)
            {
                Assert.Equal(eBrushType.eBT_Blender, brushes.GetBrush(cells[i].BlendID)!.BrushType);
                cal.Paint(i, eBrushType.eBT_Blender, cells[i].BlendID);
            }
        }

        // Keeps a nearly empty target from passing: at least 21 cells must need a brush.
        Assert.True(cells.Count(c => c.BrushID >= 0) > 20, "the pattern has a body");
        Assert.Equal(2f, cal.CalScore());
    }

    private static string FindRepo()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "VoCafe.slnx")))
        {
            // The base directory ends in a separator, so the first step only strips that; above
            // the root the result is null and the loop ends.
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("repository root not found");
    }
}
