/*
 * Runs the client on a private 1280x720 virtual display, lets it quit after a set number of frames
 * and examines the screenshot it writes. At 30 frames the launcher splash is expected, at 90 the
 * title screen drawn by the scripts. Pixel reads single points, while CountLight, CountDark and
 * Distinct scan areas or the whole image. The coordinates belong to this window size, so a change
 * of size or layout means measuring them again.
 */
using StbImageSharp;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests;

/// <summary>The client in a real window on a private virtual display, checked by its pixels.</summary>
public sealed class AppWindowTests
{
    [Fact]
    public async Task Window_run_draws_the_launcher_and_writes_a_screenshot()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1280, 720);
        string shot = Path.Combine(Path.GetTempPath(), $"vocafe-window-{Guid.NewGuid():N}.png");
        try
        {
            // Removing WAYLAND_DISPLAY leaves the virtual X display as the only one named in the
            // environment. RunInWindowAsync tries once more if the window could not be opened.
            AppProcess.Result r = await AppProcess.RunInWindowAsync(
                ["--frames", "30", "--screenshot", shot],
                new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null });
            Assert.True(r.ExitCode == 0, r.ToString());
            // Checked before reading, so a missing screenshot is reported with the client's output
            // and not as a bare file error.
            Assert.True(File.Exists(shot), r.ToString());

            // Asking for RGBA fixes four bytes per pixel whatever the PNG stores; Pixel and
            // Distinct depend on that.
            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (img.Width, img.Height));

            // The launcher splash: a light background with a dark band across the middle.
            (byte R, byte G, byte B) background = Pixel(img, 20, 20);
            (byte R, byte G, byte B) band = Pixel(img, 20, 360);
            // Brightness runs from 0 to 765, so the band must be darker by about an eighth of the
            // scale.
            Assert.True(Brightness(band) + 100 < Brightness(background), $"band {band} should be darker than the background {background}");
            // The opposite corner must match exactly, so the background has to reach both sides of
            // the band.
            Assert.Equal(background, Pixel(img, 1260, 700));

            // The title on the band: light ink in both its Latin and its Chinese half.
            int latinInk = CountLight(img, 470, 250, 740, 340, Brightness(band) + 120);
            int chineseInk = CountLight(img, 740, 250, 990, 340, Brightness(band) + 120);
            // Each half is a box of 22,500 to 24,300 pixels, so 500 is roughly 2 percent: enough
            // to show that glyphs were drawn without fixing their exact shape. Counting the halves
            // apart catches a font that lacks one of the scripts.
            Assert.True(latinInk > 500, $"Latin title half has {latinInk} light pixels");
            Assert.True(chineseInk > 500, $"Chinese title half has {chineseInk} light pixels");

            // The cup beside the title is drawn too.
            Assert.NotEqual(band, Pixel(img, 310, 340));
            Assert.True(Distinct(img) > 20, "the frame is nearly uniform");
        }
        finally
        {
            // File.Delete does nothing if the file is missing, so this also works when the run
            // failed before writing it.
            File.Delete(shot);
        }
    }

    [Fact]
    public async Task After_the_launcher_the_scripts_draw_the_title_screen()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1280, 720);
        string shot = Path.Combine(Path.GetTempPath(), $"vocafe-title-{Guid.NewGuid():N}.png");
        try
        {
            AppProcess.Result r = await AppProcess.RunInWindowAsync(
                ["--frames", "90", "--screenshot", shot],
                new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null });
            Assert.True(r.ExitCode == 0, r.ToString());
            // Looked at before the pixels, so scripts that never started are told apart from a
            // drawing error.
            Assert.Contains("[Lua] GameMain:Start", r.Stdout);
            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

            // The awning across the top: red and cream stripes, 80 pixels each.
            (byte R, byte G, byte B) red = Pixel(img, 40, 30);
            (byte R, byte G, byte B) cream = Pixel(img, 120, 30);
            // Cream is strong in red as well, so the stripe is recognised by its red exceeding its
            // green, not by the red value alone.
            Assert.True(red.R > red.G + 80, $"awning stripe {red} should be red");
            Assert.True(Brightness(cream) > 650, $"awning stripe {cream} should be cream");

            // The launcher's dark band is gone: the middle of the screen is the light title background.
            (byte R, byte G, byte B) background = Pixel(img, 40, 360);
            // This point is at the height where the launcher test samples its dark band, so a
            // splash still on screen would fail here.
            Assert.True(Brightness(background) > 600, $"background {background} should be light");

            // Dark ink of the title in both halves, and the dark start button with light text on it.
            int latinInk = CountDark(img, 390, 285, 640, 365, Brightness(background) - 300);
            int chineseInk = CountDark(img, 655, 285, 890, 365, Brightness(background) - 300);
            Assert.True(latinInk > 800, $"Latin title half has {latinInk} dark pixels");
            Assert.True(chineseInk > 800, $"Chinese title half has {chineseInk} dark pixels");
            (byte R, byte G, byte B) button = Pixel(img, 445, 455);
            Assert.True(Brightness(button) < 250, $"start button {button} should be dark");
            // The box lies inside the dark button, so more than 300 light pixels among its 12,800
            // must come from the label.
            Assert.True(CountLight(img, 480, 465, 800, 505, 600) > 300, "the start button has no label");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>
    /// Counts pixels strictly darker than the threshold. The box includes x0 and y0 but not x1 and
    /// y1, and must lie inside the image.
    /// </summary>
    private static int CountDark(ImageResult img, int x0, int y0, int x1, int y1, int threshold)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (Brightness(Pixel(img, x, y)) < threshold)
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult img, int x, int y)
    {
        // Rows are stored one after another from the top. In a 1280-wide image, point (20, 360) is
        // pixel 360 * 1280 + 20 = 460,820 and starts at byte 1,843,280.
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>
    /// A plain unweighted sum, from 0 for black to 765 for white; the thresholds in both tests are
    /// on this scale.
    /// </summary>
    private static int Brightness((byte R, byte G, byte B) p) => p.R + p.G + p.B;

    /// <summary>
    /// The right and bottom edges are excluded, so the launcher's two title boxes can meet at x =
    /// 740 without counting a pixel twice.
    /// </summary>
    private static int CountLight(ImageResult img, int x0, int y0, int x1, int y1, int threshold)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (Brightness(Pixel(img, x, y)) > threshold)
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>
    /// Estimates how varied the frame is from a sample, so the result is a lower bound on its
    /// number of colours.
    /// </summary>
    private static int Distinct(ImageResult img)
    {
        var colours = new HashSet<int>();
        // The step is 97 whole pixels, so i stays on a red byte. As 1280 is not a multiple of 97,
        // the sampled columns shift from row to row; a 1280x720 frame gives 9,502 samples.
        for (int i = 0; i < img.Data.Length; i += 4 * 97)
        {
            // Packs the three channels into one integer so the set compares whole colours; (1, 2,
            // 3) becomes 0x010203. Alpha is left out.
            colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        }
        return colours.Count;
    }
}
