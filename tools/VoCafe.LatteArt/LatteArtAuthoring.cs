using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using CoffeePainter;
using Crema;
using static CoffeePainter.CoffeeBrushData;
using static CoffeePainter.CoffeeBrushData.CoffeeBrush;

namespace VoCafe.LatteArt;

/// <summary>
/// Turns drawings of target patterns into the stored cell numbering the painter scores against.
/// A drawing is a square of characters, one per cell, top row first: '.' untouched, '#' the milk
/// brush, 's' the spread brush, '~' the blender. Its file name is the pattern's name.
/// </summary>
public static class LatteArtAuthoring
{
    public const int MilkBrush = 0;
    public const int SpreadBrush = 1;
    public const int BlenderBrush = 2;

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new HexColorConverter() },
    };

    /// <summary>The brushes of the minigame, in index order.</summary>
    public static CoffeeBrushData Brushes()
    {
        var data = new CoffeeBrushData();
        data.Brushes!.Add(new CoffeeBrush { BrushName = "milk", BrushSize = 0.08f, BrushWeight = 0.8f, BrushSpacing = 0.25f, BrushColor = new Color(0.98f, 0.95f, 0.9f) });
        data.Brushes.Add(new CoffeeBrush { BrushName = "pour", BrushType = eBrushType.eBT_Spread, BrushSize = 0.12f, BrushWeight = 1f, BrushSpacing = 0.25f, SpreadSpeed = 0.6f, SpreadRange = 1.5f, BrushColor = new Color(0.98f, 0.95f, 0.9f) });
        data.Brushes.Add(new CoffeeBrush { BrushName = "etch", BrushType = eBrushType.eBT_Blender, BrushSize = 0.05f, BrushWeight = 1f, BrushSpacing = 0.2f, BlendStrength = 0.9f });
        return data;
    }

    /// <summary>One target from a drawing; a cell the numbering cannot reach (the top-left one) is left out.</summary>
    public static CoffeeScoreData.CoffeeScore Target(string name, string drawing)
    {
        string[] rows = drawing.Replace("\r", "", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int g = rows.Length;
        if (g == 0 || rows.Any(r => r.Length != g))
        {
            throw new FormatException($"{name}: a drawing is a square of characters, one per cell");
        }
        CoffeeScoreData.CoffeeScore target = CoffeeScoreData.CreateCoffeeScore(g);
        target.CoffeeName = name;
        for (int row = 0; row < g; row++)
        {
            for (int col = 0; col < g; col++)
            {
                char c = rows[row][col];
                if (c == '.')
                {
                    continue;
                }
                // Texture coordinates grow upwards on the cup: the drawing's top row lies at v near 1.
                int index = global::CoffeePainter.CoffeePainter.CellIndex(new System.Numerics.Vector2((col + 0.5f) / g, 1f - (row + 0.5f) / g), g);
                if (index >= g * g)
                {
                    continue;
                }
                CoffeeScoreData.CoffeeScoreInfo cell = target.CoffeeInfos![index];
                switch (c)
                {
                    case '#':
                        cell.BrushID = MilkBrush;
                        break;
                    case 's':
                        cell.BrushID = SpreadBrush;
                        break;
                    case '~':
                        cell.BlendID = BlenderBrush;
                        break;
                    default:
                        throw new FormatException($"{name}: unknown cell '{c}' at row {row + 1}, column {col + 1}");
                }
            }
        }
        return target;
    }

    /// <summary>Every drawing of <paramref name="drawings"/> (by name order) as one score data asset.</summary>
    public static CoffeeScoreData Targets(string drawings)
    {
        var data = new CoffeeScoreData();
        data.CoffeeScores!.Clear();
        foreach (string file in Directory.GetFiles(drawings, "*.txt").Order(StringComparer.Ordinal))
        {
            CoffeeScoreData.CoffeeScore t = Target(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
            if (data.ScoreCount() > 0 && t.CoffeeInfos!.Count != data.ScoreGrid * data.ScoreGrid)
            {
                throw new FormatException($"{file}: every drawing must have the same size");
            }
            data.ScoreGrid = (int)Math.Sqrt(t.CoffeeInfos!.Count);
            data.AddScore(t);
        }
        return data;
    }

    /// <summary>Writes CoffeeBrushes.asset.json and CoffeeScores.asset.json into <paramref name="output"/>.</summary>
    public static void Build(string drawings, string output)
    {
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "CoffeeBrushes.asset.json"), JsonSerializer.Serialize(Brushes(), Json) + "\n");
        File.WriteAllText(Path.Combine(output, "CoffeeScores.asset.json"), JsonSerializer.Serialize(Targets(drawings), Json) + "\n");
    }
}
