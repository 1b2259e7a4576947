/*
 * Holds one layer's plain settings, which LiquidLayerTools overwrites from text and LiquidVolume
 * reads, by amount and density, to stack its bands.
 */
using Crema;

namespace Vo;

/// <summary>One layer of a <see cref="LiquidVolume"/>.</summary>
public sealed class LiquidLayer
{
    public string layerName = "";
    public float amount;
    public float density = 1f;
    public Color color = Color.White;
    public float miscible;
    public float murkiness;
    public Color murkColor = Color.White;
    public float scale = 1f;
    public float viscosity = 1f;
    public float adjustmentSpeed = 1f;
    public float bubblesOpacity;
}
