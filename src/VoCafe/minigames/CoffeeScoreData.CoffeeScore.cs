using Crema;

namespace CoffeePainter;

public sealed partial class CoffeeScoreData
{
    /// <summary>A grid of cells: a target pattern, or what the player painted.</summary>
    public sealed class CoffeeScore
    {
        /// <summary>The pattern's name.</summary>
        public string CoffeeName = "";

        /// <summary>A picture of the pattern, for menus; the scoring does not read it.</summary>
        public Texture? CoffeeTex;

        /// <summary>One entry per cell, in cell-index order.</summary>
        public List<CoffeeScoreInfo>? CoffeeInfos = new();

        /// <summary>Every cell back to untouched.</summary>
        public void ClearInfos()
        {
            if (CoffeeInfos is null)
            {
                return;
            }
            foreach (CoffeeScoreInfo info in CoffeeInfos)
            {
                info.Clear();
            }
        }
    }
}
