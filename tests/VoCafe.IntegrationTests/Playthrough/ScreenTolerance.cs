namespace VoCafe.IntegrationTests.Playthrough;

/// <summary>
/// How far a screen may drift from its golden and still match: a pixel differs when any of its
/// red, green or blue values is more than <paramref name="ChannelThreshold"/> away (0..255), and
/// the screen matches while at most <paramref name="DifferingFraction"/> of its pixels differ.
/// The default (24 per channel, 0.2 % of the pixels: 1,843 of a 1280×720 screen) takes the
/// small antialiasing differences of another software GL build and nothing a player would see:
/// a changed word, a moved button or a wrong colour is far over it.
/// </summary>
internal sealed record ScreenTolerance(int ChannelThreshold = 24, double DifferingFraction = 0.002)
{
    public static ScreenTolerance Default { get; } = new();

    public override string ToString() => $"channel difference over {ChannelThreshold}, at most {DifferingFraction:P2} of the pixels";
}
