/*
 * Checks single pixels of a window screenshot against expected colours. Load stops the test if the
 * file is missing or has another size, so Pixel and AssertNear can index the decoded RGBA bytes it
 * returns.
 */
using StbImageSharp;

namespace VoCafe.IntegrationTests;

/// <summary>Reading the app's 1280x720 window screenshots pixel by pixel.</summary>
internal static class ScreenshotPixels
{
    public static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        return img;
    }

    public static (byte R, byte G, byte B) Pixel(ImageResult img, int x, int y)
    {
        // Rows of four-byte pixels: (2, 1) starts at (1 * 1280 + 2) * 4 = 5128. Alpha is left out.
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    public static void AssertNear(ImageResult img, int x, int y, (int R, int G, int B) expected, string what, int tolerance = 12)
    {
        (byte r, byte g, byte b) = Pixel(img, x, y);
        Assert.True(Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance,
            $"{what} at ({x}, {y}) is ({r}, {g}, {b}), expected about {expected}");
    }
}
