namespace CoffeePainter;

/// <summary>The scoring grid's size and the target patterns, authored as a data asset.</summary>
public sealed partial class CoffeeScoreData
{
    /// <summary>The value of a cell no brush has touched.</summary>
    public const int NULLID = -1;

    /// <summary>The grid is this many cells on each side of the canvas' texture space.</summary>
    public int ScoreGrid = 20;

    /// <summary>The target patterns, chosen by index.</summary>
    public List<CoffeeScore>? CoffeeScores = new();

    /// <summary>The target at <paramref name="index"/>, or null.</summary>
    public CoffeeScore? GetScore(int index) =>
        CoffeeScores is not null && index >= 0 && index < CoffeeScores.Count ? CoffeeScores[index] : null;

    /// <summary>Appends a target (authoring).</summary>
    public void AddScore(CoffeeScore? score)
    {
        if (score is null)
        {
            return;
        }
        CoffeeScores ??= new List<CoffeeScore>();
        CoffeeScores.Add(score);
    }

    /// <summary>Removes a target (authoring).</summary>
    public void RemoveScore(CoffeeScore? score)
    {
        if (score is not null)
        {
            CoffeeScores?.Remove(score);
        }
    }

    /// <summary>Number of targets.</summary>
    public int ScoreCount() => CoffeeScores?.Count ?? 0;

    /// <summary>A blank grid of <paramref name="grid"/>² untouched cells.</summary>
    public static CoffeeScore CreateCoffeeScore(int grid)
    {
        var score = new CoffeeScore();
        int cells = Math.Max(0, grid) * Math.Max(0, grid);
        for (int i = 0; i < cells; i++)
        {
            score.CoffeeInfos!.Add(new CoffeeScoreInfo());
        }
        return score;
    }
}
