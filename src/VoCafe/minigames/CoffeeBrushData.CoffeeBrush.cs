using Crema;

namespace CoffeePainter;

public sealed partial class CoffeeBrushData
{
    /// <summary>One brush: how a dab looks and how far apart dabs are laid.</summary>
    public sealed partial class CoffeeBrush
    {
        /// <summary>The brush's name.</summary>
        public string BrushName = "coffee brush";

        /// <summary>How a dab is painted.</summary>
        public eBrushType BrushType = eBrushType.eBT_Default;

        /// <summary>Dab size in texture-coordinate units (1 is the whole canvas side).</summary>
        public float BrushSize = 0.1f;

        /// <summary>Strength of a dab.</summary>
        public float BrushWeight;

        /// <summary>Dab colour.</summary>
        public Color BrushColor = Color.White;

        /// <summary>Dab shape; the painter puts the plain white texture here when it is empty.</summary>
        public Texture? BrushTex;

        /// <summary>Distance between dabs as a fraction of <see cref="BrushSize"/>.</summary>
        public float BrushSpacing = 0.05f;

        /// <summary>Flow speed of a spread brush.</summary>
        public float SpreadSpeed = 0.1f;

        /// <summary>Flow radius of a spread brush as a fraction of <see cref="BrushSize"/>.</summary>
        public float SpreadRange = 0.1f;

        /// <summary>Strength of a blender brush.</summary>
        public float BlendStrength = 0.1f;

        /// <summary>Shown by authoring tools only.</summary>
        public Color EditorColor = Color.White;
    }
}
