using StbImageSharp;

namespace Crema;

/// <summary>
/// A picture in memory: RGBA pixels, 8 bits per channel, rows from the top. The window backend
/// uploads it to the graphics card on first use and again whenever <see cref="Version"/> changes;
/// headless, it is never uploaded.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Creates a blank (transparent) texture.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width}x{height}");
        }
        this.width = width;
        this.height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps existing RGBA pixels.</summary>
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        }
        this.width = width;
        this.height = height;
        Pixels = rgba;
    }

    private int width;
    private int height;

    /// <inheritdoc />
    public override int Width => width;

    /// <inheritdoc />
    public override int Height => height;

    /// <summary>RGBA bytes, row-major from the top-left pixel.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped on every change of the pixels; backends re-upload when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Slot for the window backend's uploaded copy.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Decodes a PNG (or JPEG, BMP, TGA) file's bytes.</summary>
    public static Texture2D Decode(byte[] fileBytes, string name = "")
    {
        ImageResult img = ImageResult.FromMemory(fileBytes, ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(img.Width, img.Height, img.Data) { Name = name };
    }

    /// <summary>Reads one pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Writes one pixel; call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = c.ToBytes();
    }

    /// <summary>Marks the pixels changed so backends upload them again.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces size and pixels (a growing font atlas uses this).</summary>
    public void Reinitialize(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        Pixels = rgba;
        Version++;
    }

    internal override void DestroyCore()
    {
        (BackendHandle as IDisposable)?.Dispose();
        BackendHandle = null;
        base.DestroyCore();
    }
}
