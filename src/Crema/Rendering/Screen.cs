namespace Crema.Rendering;

/// <summary>Static view of the current world's <see cref="Display"/> (one is registered on first
/// use when the host has not registered its own).</summary>
public static class Screen
{
    private static Display Display => World.Current.Services.GetOrAdd(static () => new Display());

    public static int Width => Display.Width;
    public static int Height => Display.Height;
    public static float Dpi => Display.Dpi;

    /// <summary>Screen sleep timeout in seconds; -1 keeps the screen on. Stored for the platform layer.</summary>
    public static int SleepTimeout
    {
        get => Display.SleepTimeout;
        set => Display.SleepTimeout = value;
    }
}
