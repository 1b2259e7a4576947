
namespace CoffeePainter;

/// <summary>The latte-art brushes, authored as a data asset; a brush is known by its index.</summary>
public sealed partial class CoffeeBrushData
{
    /// <summary>The brushes, in index order.</summary>
    public List<CoffeeBrush>? Brushes = new();

    /// <summary>The brush at <paramref name="index"/>, or null when there is none.</summary>
    public CoffeeBrush? GetBrush(int index) =>
        Brushes is not null && index >= 0 && index < Brushes.Count ? Brushes[index] : null;

    /// <summary>The first brush, or null.</summary>
    public CoffeeBrush? GetFirstBrush() => GetBrush(0);

    /// <summary>Copies the painting values of <paramref name="a"/> into the existing record
    /// <paramref name="b"/> (not its editor colour); nothing when either is missing.</summary>
    public static void CopyBrushData(CoffeeBrush? a, ref CoffeeBrush? b)
    {
        if (a is null || b is null)
        {
            return;
        }
        b.BrushName = a.BrushName;
        b.BrushType = a.BrushType;
        b.BrushSize = a.BrushSize;
        b.BrushWeight = a.BrushWeight;
        b.BrushColor = a.BrushColor;
        b.BrushTex = a.BrushTex;
        b.BrushSpacing = a.BrushSpacing;
        b.SpreadSpeed = a.SpreadSpeed;
        b.SpreadRange = a.SpreadRange;
        b.BlendStrength = a.BlendStrength;
    }
}
