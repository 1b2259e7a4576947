namespace CoffeePainter;

public sealed partial class CoffeeBrushData
{
    public sealed partial class CoffeeBrush
    {
        /// <summary>How a dab is painted.</summary>
        public enum eBrushType
        {
            /// <summary>Paints colour.</summary>
            eBT_Default = 0,

            /// <summary>Paints colour and flow; the colour then keeps spreading.</summary>
            eBT_Spread = 1,

            /// <summary>Drags existing colour along the stroke.</summary>
            eBT_Blender = 2,

            /// <summary>Paints nothing; also "no stroke yet" and "spreading stopped".</summary>
            eBT_None = 3,
        }
    }
}
