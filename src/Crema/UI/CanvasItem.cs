namespace Crema.UI;

/// <summary>One graphic of a flattened canvas, in draw order: what drawing needs (its quads,
/// alpha and clip) and what ray casts need (whether it blocks, its clip) side by side.</summary>
internal struct CanvasItem
{
    public Graphic Graphic;
    public int Depth;
    public float Alpha;
    public bool BlocksRaycasts;
    /// <summary>False for a mask's hidden graphic: it clips and catches rays but is not drawn.</summary>
    public bool Drawn;
    public bool Clipped;
    public Rect Clip;
    public int QuadStart;
    public int QuadCount;
}
