namespace CoffeePainter;

public sealed partial class CoffeeScoreData
{
    /// <summary>Which brushes last touched one cell.</summary>
    public sealed class CoffeeScoreInfo
    {
        /// <summary>Index of the non-blender brush that last touched the cell, −1 for none.</summary>
        public int BrushID = NULLID;

        /// <summary>Index of the blender brush that last touched the cell, −1 for none.</summary>
        public int BlendID = NULLID;

        /// <summary>Both back to none.</summary>
        public void Clear()
        {
            BrushID = NULLID;
            BlendID = NULLID;
        }
    }
}
