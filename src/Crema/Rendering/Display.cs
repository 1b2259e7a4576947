namespace Crema.Rendering;

/// <summary>The screen the frame is drawn to: size in pixels and the scale of a logical pixel.
/// The host keeps it up to date when the window is resized or moves to another monitor.</summary>
public sealed class Display
{
    /// <summary>Width of the drawing surface in pixels.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Height of the drawing surface in pixels.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Physical pixels per logical pixel (2 on a high-density screen).</summary>
    public float DpiScale { get; set; } = 1f;

    /// <summary>Dots per inch, 96 times <see cref="DpiScale"/> unless the backend knows better.</summary>
    public float Dpi => 96f * DpiScale;

    /// <summary>Screen sleep timeout in seconds (-1 keeps the screen on, -2 leaves the system's
    /// setting); stored for the platform layer.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>Bumped on every change of size or scale, so layouts know to run again.</summary>
    public int Version { get; private set; }

    /// <summary>Sets size and scale; bumps <see cref="Version"/> when anything changed.</summary>
    public void Resize(int width, int height, float dpiScale = 1f)
    {
        if (width == Width && height == Height && Math.Abs(dpiScale - DpiScale) < 1e-6f)
        {
            return;
        }
        Width = width;
        Height = height;
        DpiScale = dpiScale;
        Version++;
    }
}
