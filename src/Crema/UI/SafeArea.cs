namespace Crema.UI;

/// <summary>
/// The part of the screen not covered by a camera notch or rounded corners, as insets in screen
/// pixels from each edge. A world has none until the platform (or a command-line option on a
/// desktop) sets them; <see cref="Rect"/> then gives the usable rectangle (origin top-left, y down).
/// </summary>
public sealed class SafeArea
{
    /// <summary>Pixels taken from the left edge.</summary>
    public float Left { get; set; }

    /// <summary>Pixels taken from the top edge.</summary>
    public float Top { get; set; }

    /// <summary>Pixels taken from the right edge.</summary>
    public float Right { get; set; }

    /// <summary>Pixels taken from the bottom edge.</summary>
    public float Bottom { get; set; }

    /// <summary>The safe area of <paramref name="world"/> (created, empty, on first use).</summary>
    public static SafeArea Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static () => new SafeArea());
    }

    /// <summary>The usable rectangle of <paramref name="world"/>'s screen.</summary>
    public static Rect RectOf(World world)
    {
        Rendering.Display d = CanvasSystem.DisplayOf(world);
        SafeArea s = Of(world);
        float w = MathF.Max(0f, d.Width - s.Left - s.Right);
        float h = MathF.Max(0f, d.Height - s.Top - s.Bottom);
        return new Rect(s.Left, s.Top, w, h);
    }
}
