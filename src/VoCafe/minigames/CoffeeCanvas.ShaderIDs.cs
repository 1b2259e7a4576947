/*
 * Names the global shader properties through which CoffeeCanvas passes its current buffers and
 * brush values to the canvas shader, whose property names these strings must match.
 */
namespace CoffeePainter;

public sealed partial class CoffeeCanvas
{
    /// <summary>The global shader properties the canvas passes read.</summary>
    public static class ShaderIDs
    {
        /// <summary>
        /// Set again after every BlitCoffeeTex step, because the current buffer swaps.
        /// </summary>
        public static readonly string CoffeeTex;
        public static readonly string Flowmap;
        /// <summary>
        /// Packed as brush size, coordinate X, coordinate Y, angle in radians.
        /// </summary>
        public static readonly string CoffeeBrushParam;
        public static readonly string CoffeeBrushWeight;
        public static readonly string CoffeeBrushTex;
        public static readonly string CoffeeBrushColor;
        public static readonly string CoffeeBrushSpreadSpeed;
        /// <summary>
        /// Receives SpreadRange times BrushSize: the defaults 0.1 and 0.1 give 0.01.
        /// </summary>
        public static readonly string CoffeeBrushSpreadRange;
        /// <summary>
        /// Packed as unit direction X, Y (zero without movement), BlendStrength, 0.
        /// </summary>
        public static readonly string CoffeeBrushBlendParam;

#pragma warning disable CA1810 // The names are looked up once, here, as the canvas expects.
        static ShaderIDs()
#pragma warning restore CA1810
        {
            CoffeeTex = "_CoffeeTex";
            Flowmap = "_CoffeeFlowmap";
            CoffeeBrushParam = "_CBParam";
            CoffeeBrushWeight = "_CBWeight";
            CoffeeBrushTex = "_CBTex";
            CoffeeBrushColor = "_CBColor";
            CoffeeBrushSpreadSpeed = "_CBSpreadSpeed";
            CoffeeBrushSpreadRange = "_CBSpreadRange";
            CoffeeBrushBlendParam = "_CBBlendParam";
        }
    }
}
