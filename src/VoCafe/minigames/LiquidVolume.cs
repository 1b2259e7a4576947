namespace Vo;

/// <summary>
/// Layered liquid in a glass: layers settle by density (lightest on top), each as tall as its
/// share of the glass. Enabling the component rebuilds the bands from the layers.
/// </summary>
public sealed class LiquidVolume : Crema.Behaviour
{
    /// <summary>The layers as authored.</summary>
    public List<LiquidLayer> liquidLayers = new();

    /// <summary>The bands from the bottom of the glass up: (layer, bottom, top) as fractions of its height.</summary>
    public List<(LiquidLayer Layer, float Bottom, float Top)> Bands { get; } = new();

    /// <summary>How often the bands were rebuilt.</summary>
    public int Rebuilds { get; private set; }

    /// <inheritdoc />
    protected override void OnEnable() => Rebuild();

    /// <summary>Stacks the layers with some liquid, densest at the bottom; a full glass is 1.</summary>
    public void Rebuild()
    {
        Bands.Clear();
        float level = 0f;
        foreach (LiquidLayer layer in liquidLayers.Where(l => l.amount > 0f).OrderByDescending(l => l.density))
        {
            float top = Math.Min(1f, level + layer.amount);
            Bands.Add((layer, level, top));
            level = top;
        }
        Rebuilds++;
    }
}
