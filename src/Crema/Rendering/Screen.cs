namespace Crema.Rendering;

/// <summary>Static view of the current world's <see cref="Display"/>.</summary>
public static class Screen
{
    private static Display Display => World.Current.GetService<Display>() ?? Fallback;
    private static readonly Display Fallback = new();

    public static int Width => Display.Width;
    public static int Height => Display.Height;
    public static float Dpi => Display.Dpi;

    /// <summary>Screen sleep timeout in seconds; -1 keeps the screen on. Stored for the platform layer.</summary>
    public static int SleepTimeout { get; set; } = -2;
}
