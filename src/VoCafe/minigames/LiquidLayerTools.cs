/*
 * Turns a "$"-separated text into settings on the layers of a LiquidVolume and makes it restack
 * them. RefreshLiquid splits the text, creates layers if the volume has none, then writes group i
 * to layer i by position. Part, Number and HtmlColor turn missing or unreadable parts into
 * defaults, so malformed text yields zeros or white. Groups beyond the number of existing layers
 * are ignored.
 */
using System.Globalization;
using Crema;

namespace Vo;

/// <summary>
/// Fills a <see cref="LiquidVolume"/> from a compact description: groups of nine "$"-separated
/// parts, one group per layer (a leading part, colour, murk colour, amount, murkiness, scale,
/// viscosity, bubbles opacity, density).
/// </summary>
public sealed class LiquidLayerTools : Behaviour
{
    private const int LayerCount = 10;
    private const int PartsPerLayer = 9;

    public Dictionary<string, LiquidLayer> liquidLayerDic = new();
    public List<LiquidLayer> liquidLayers = new();
    public LiquidVolume? liquidVolume;
    public string layerData = "";

    /// <summary>Applies a description to the liquid component; layers it does not mention are emptied.</summary>
    public void RefreshLiquid(string data)
    {
        layerData = data ?? "";
        string[] parts = layerData.Split('$');
        if (liquidVolume is null)
        {
            return;
        }
        List<LiquidLayer> layers = liquidVolume.liquidLayers;
        // Layers are created only for an empty volume; one that already has some keeps its own
        // count and names.
        if (layers.Count == 0)
        {
            for (int i = 0; i < LayerCount; i++)
            {
                layers.Add(new LiquidLayer { layerName = "Layer " + i.ToString(CultureInfo.InvariantCulture) });
            }
        }
        for (int i = 0; i < layers.Count; i++)
        {
            LiquidLayer layer = layers[i];
            int at = PartsPerLayer * i;
            // A group counts as present only if something follows its leading part. Empty text
            // splits into one part, so 0 < 0 fails and layer 0 is emptied too; a trailing "$"
            // after nine parts gives ten, and 9 < 9 leaves layer 1 empty.
            if (at < parts.Length - 1)
            {
                layer.color = HtmlColor(Part(parts, at + 1));
                layer.murkColor = HtmlColor(Part(parts, at + 2));
                layer.amount = Number(Part(parts, at + 3));
                layer.murkiness = Number(Part(parts, at + 4));
                layer.scale = Number(Part(parts, at + 5));
                layer.viscosity = Number(Part(parts, at + 6));
                layer.bubblesOpacity = Number(Part(parts, at + 7));
                layer.density = Number(Part(parts, at + 8));
            }
            else
            {
                layer.amount = 0f;
            }
        }
        // Switching off and on runs OnEnable, which rebuilds the bands; without it they would keep
        // the old heights.
        liquidVolume.Enabled = false;
        liquidVolume.Enabled = true;
    }

    private static string Part(string[] parts, int i) => i < parts.Length ? parts[i] : "";

    private static float Number(string text) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a basic colour name; white otherwise.</summary>
    internal static Color HtmlColor(string text)
    {
        string s = text.Trim();
        if (s.Length == 4 && s[0] == '#')
        {
            // Doubles each digit, so "#1af" becomes "#11aaff".
            s = "#" + new string([s[1], s[1], s[2], s[2], s[3], s[3]]);
        }
        if (s.StartsWith('#') && Color.TryParseHex(s, out Color c))
        {
            return c;
        }
        return s.ToLowerInvariant() switch
        {
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => new Color(0f, 128f / 255f, 0f),
            "blue" => Color.Blue,
            "gray" or "grey" => new Color(128f / 255f, 128f / 255f, 128f / 255f),
            "yellow" => new Color(1f, 1f, 0f),
            "clear" => Color.Clear,
            _ => Color.White,
        };
    }
}
