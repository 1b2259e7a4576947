/*
 * Creates a uniquely named folder under the system's temporary path, fills it with files on
 * request and deletes it all on Dispose. The text and PNG writers both end in the byte version of
 * Write, which returns the full path of the new file.
 */
using System.Text;
using StbImageWriteSharp;

namespace VoCafe.Testing;

/// <summary>A throwaway resources folder the tests write their fixture files into.</summary>
public sealed class TempResources : IDisposable
{
    public TempResources()
    {
        Root = Path.Combine(Path.GetTempPath(), "crema-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        string full = Path.Combine(Root, relative);
        // Missing subfolders are created first, because WriteAllBytes does not make them. An
        // existing file of that name is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>Writes a PNG whose pixel (x, y) is (x*10, y*10, 200, 255).</summary>
    public string WritePng(string relative, int width, int height) => Write(relative, Png(width, height));

    public static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Pixels lie row by row, four bytes each: with width 4, pixel (1, 2) starts at (2
                // * 4 + 1) * 4 = 36.
                int i = (y * width + x) * 4;
                // The cast wraps above 255, so column 26 stores 260 as 4; colours identify columns
                // and rows only up to 25.
                rgba[i] = (byte)(x * 10);
                rgba[i + 1] = (byte)(y * 10);
                rgba[i + 2] = 200;
                rgba[i + 3] = 255;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public void Dispose()
    {
        // A file still in use can make the delete fail with an IOException. The folder may then
        // stay behind, but the test does not fail for it.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
