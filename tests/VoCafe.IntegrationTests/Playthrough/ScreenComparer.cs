/*
 * Judges screenshots against kept goldens, pixel by pixel. CompareAll pairs each shot with the
 * golden of the same file name and passes the pair to Compare, which loads both through Load and
 * counts the pixels that are too far apart. A missing picture or a different size comes back as a
 * failed ScreenComparison instead of an exception, so one bad screen does not hide the results of
 * the others. No state is kept between calls; the one thing written is the difference image of a
 * drifted screen.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace VoCafe.IntegrationTests.Playthrough;

/// <summary>
/// Holds screenshots against kept goldens within a <see cref="ScreenTolerance"/>. A screen that
/// drifts gets a difference image beside its shot ("name.diff.png"): the golden dimmed to grey,
/// every differing pixel in magenta, so the change shows at a glance.
/// </summary>
internal static class ScreenComparer
{
    public static ScreenComparison Compare(string name, string shot, string golden, ScreenTolerance tolerance)
    {
        // The golden is checked first, so its reason is the one reported when both files are
        // missing. Fraction 1 counts the screen as wholly different, with no difference image.
        if (!File.Exists(golden))
        {
            return new ScreenComparison(name, shot, golden, false, 1, null, "there is no golden for this screen (look at the shot; it becomes the golden when it is right)");
        }
        if (!File.Exists(shot))
        {
            return new ScreenComparison(name, shot, golden, false, 1, null, "the run wrote no picture of this screen");
        }
        ImageResult a = Load(shot);
        ImageResult b = Load(golden);
        if ((a.Width, a.Height) != (b.Width, b.Height))
        {
            return new ScreenComparison(name, shot, golden, false, 1, null, $"the shot is {a.Width}×{a.Height}, the golden {b.Width}×{b.Height}");
        }
        int pixels = a.Width * a.Height;
        int differing = 0;
        var diff = new byte[pixels * 4];
        for (int p = 0; p < pixels; p++)
        {
            int i = p * 4;
            // The largest gap among red, green and blue decides; alpha is not compared.
            int worst = Math.Max(Math.Abs(a.Data[i] - b.Data[i]), Math.Max(Math.Abs(a.Data[i + 1] - b.Data[i + 1]), Math.Abs(a.Data[i + 2] - b.Data[i + 2])));
            if (worst > tolerance.ChannelThreshold)
            {
                differing++;
                (diff[i], diff[i + 1], diff[i + 2]) = ((byte)255, (byte)0, (byte)255);
            }
            else
            {
                // The weights add up to 256, so the brightness stays in 0..255; a third of it plus
                // 64 gives 64 for black and 149 for white, which cannot be mistaken for magenta.
                byte grey = (byte)(64 + (b.Data[i] * 77 + b.Data[i + 1] * 150 + b.Data[i + 2] * 29) / 256 / 3);
                (diff[i], diff[i + 1], diff[i + 2]) = (grey, grey, grey);
            }
            diff[i + 3] = 255;
        }
        double fraction = differing / (double)pixels;
        if (fraction <= tolerance.DifferingFraction)
        {
            return new ScreenComparison(name, shot, golden, true, fraction, null, "");
        }
        // Only the last extension is replaced: "floor.png" gives "floor.diff.png".
        string diffPath = Path.ChangeExtension(shot, ".diff.png");
        using (FileStream output = File.Create(diffPath))
        {
            new ImageWriter().WritePng(diff, a.Width, a.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        }
        return new ScreenComparison(name, shot, golden, false, fraction, diffPath,
            $"{differing} pixels ({fraction:P2}) differ by more than {tolerance.ChannelThreshold}, over the allowed {tolerance.DifferingFraction:P2}");
    }

    /// <summary>Every shot of a run against the golden of the same name in <paramref name="goldens"/>.</summary>
    public static IReadOnlyList<ScreenComparison> CompareAll(IEnumerable<string> shots, string goldens, ScreenTolerance tolerance) =>
        shots.Select(s => Compare(Path.GetFileNameWithoutExtension(s), s, Path.Combine(goldens, Path.GetFileName(s)), tolerance)).ToArray();

    /// <summary>
    /// Asking for four channels whatever the PNG holds keeps the four-byte pixel step in Compare
    /// valid.
    /// </summary>
    private static ImageResult Load(string path) =>
        ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
}
