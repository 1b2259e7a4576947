namespace Crema.Rendering;

/// <summary>Render queue numbers: lower queues draw first; above <see cref="TransparentFrom"/> a
/// renderer counts as transparent and is drawn back to front after the opaque ones.</summary>
public static class RenderQueue
{
    /// <summary>Drawn before everything (sky, backdrops).</summary>
    public const int Background = 1000;

    /// <summary>Ordinary opaque geometry.</summary>
    public const int Geometry = 2000;

    /// <summary>Opaque geometry with cut-out holes.</summary>
    public const int AlphaTest = 2450;

    /// <summary>Queues above this draw in the transparent pass.</summary>
    public const int TransparentFrom = 2500;

    /// <summary>Blended geometry.</summary>
    public const int Transparent = 3000;

    /// <summary>Drawn after everything else in the scene.</summary>
    public const int Overlay = 4000;

    /// <summary>True for queues drawn in the transparent pass.</summary>
    public static bool IsTransparent(int queue) => queue > TransparentFrom;
}
