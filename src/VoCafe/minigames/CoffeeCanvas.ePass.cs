namespace CoffeePainter;

public sealed partial class CoffeeCanvas
{
    /// <summary>The passes of the canvas shader, by index.</summary>
    public enum ePass
    {
        /// <summary>One dab into the coffee layer.</summary>
        eP_Paint = 0,

        /// <summary>Flow added around a spread dab.</summary>
        ep_PaintSpread = 1,

        /// <summary>The coffee layer moved one step along the flow map.</summary>
        eP_SpreadColor = 2,

        /// <summary>The layer's colour inside the dab dragged along the stroke.</summary>
        eP_Blend = 3,

        /// <summary>Stroke-start image plus coffee layer.</summary>
        eP_Combine = 4,

        /// <summary>The final image of a blender stroke.</summary>
        eP_CombineBlend = 5,

        /// <summary>A picture's colour into the coffee layer.</summary>
        eP_BlitRGB = 6,

        /// <summary>The flow map back to still (grey).</summary>
        ep_BlitGray = 7,

        /// <summary>A plain copy without the material.</summary>
        eP_None = 8,
    }
}
