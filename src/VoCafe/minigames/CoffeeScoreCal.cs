using static CoffeePainter.CoffeeBrushData.CoffeeBrush;
using static CoffeePainter.CoffeeScoreData;

namespace CoffeePainter;

/// <summary>Owns the grid the player painted and scores it against the chosen target.</summary>
public sealed class CoffeeScoreCal
{
    private CoffeeScoreData? _coffeeScoreData;
    private int _scoreIndex;
    private CoffeeScore? _score;
    private CoffeeScore? _scoreRuntime;
    private float _coffeeScore;

    /// <summary>Takes the data and the target, and makes a blank painted grid of its size.</summary>
    public void Init(CoffeeScoreData? coffeeScoreData, int index)
    {
        _coffeeScoreData = coffeeScoreData;
        _scoreIndex = index;
        _score = coffeeScoreData?.GetScore(index);
        _scoreRuntime = coffeeScoreData is null ? null : CreateCoffeeScore(coffeeScoreData.ScoreGrid);
    }

    /// <summary>Chooses another target; false (and nothing changes) when there is no such target.</summary>
    public bool SetScoreIndex(int index)
    {
        if (_coffeeScoreData?.CoffeeScores is null || index < 0 || index >= _coffeeScoreData.CoffeeScores.Count)
        {
            return false;
        }
        ScoreIndex = index;
        return true;
    }

    /// <summary>The chosen target; setting it reloads the target and empties the painted grid.</summary>
    public int ScoreIndex
    {
        get => _scoreIndex;
        set
        {
            _scoreIndex = value;
            if (_coffeeScoreData is not null)
            {
                _score = _coffeeScoreData.GetScore(value);
            }
            ClearRuntimeScore();
        }
    }

    /// <summary>Marks cell <paramref name="index"/> as touched by the brush; a blender keeps the cell's
    /// colour brush, any other brush wipes the blender mark.</summary>
    public void Paint(int index, eBrushType brushType, int brushId)
    {
        List<CoffeeScoreInfo>? cells = _scoreRuntime?.CoffeeInfos;
        if (index < 0 || cells is null || index >= cells.Count)
        {
            return;
        }
        CoffeeScoreInfo cell = cells[index];
        if (brushType == eBrushType.eBT_Blender)
        {
            cell.BlendID = brushId;
        }
        else
        {
            cell.BlendID = NULLID;
            cell.BrushID = brushId;
        }
    }

    /// <summary>The share of the target's brush cells matched plus the share of its blender cells
    /// matched (0–2); 0 when the grids cannot be compared.</summary>
    public float CalScore()
    {
        List<CoffeeScoreInfo>? target = _score?.CoffeeInfos;
        List<CoffeeScoreInfo>? painted = _scoreRuntime?.CoffeeInfos;
        if (target is null || painted is null || target.Count != painted.Count)
        {
            return 0f;
        }
        int brushTotal = 0, brushMatch = 0, blendTotal = 0, blendMatch = 0;
        for (int i = 0; i < target.Count; i++)
        {
            CoffeeScoreInfo t = target[i], p = painted[i];
            if (t.BrushID != NULLID)
            {
                brushTotal++;
                if (p.BrushID == t.BrushID)
                {
                    brushMatch++;
                }
            }
            if (t.BlendID != NULLID)
            {
                blendTotal++;
                if (p.BlendID == t.BlendID)
                {
                    blendMatch++;
                }
            }
        }
        float score = (blendTotal > 0 ? (float)blendMatch / blendTotal : 0f) + (brushTotal > 0 ? (float)brushMatch / brushTotal : 0f);
        _coffeeScore = score;
        return score;
    }

    /// <summary>Every painted cell back to untouched and the score to 0.</summary>
    public void ClearRuntimeScore()
    {
        _scoreRuntime?.ClearInfos();
        _coffeeScore = 0f;
    }

    /// <summary>The last score in percent.</summary>
    public float CoffeeScore => _coffeeScore * 100f;

    /// <summary>The chosen target.</summary>
    public CoffeeScore? Score => _score;

    /// <summary>The chosen target's name.</summary>
    public string? ScoreName => _score?.CoffeeName;

    /// <summary>The grid the player painted.</summary>
    public CoffeeScore? ScoreRuntime => _scoreRuntime;
}
