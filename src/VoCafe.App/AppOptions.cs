namespace VoCafe.App;

/// <summary>What the command line asked for.</summary>
/// <param name="Headless">Run without a window (nothing is drawn).</param>
/// <param name="Frames">Frames to run before exiting; null runs until the window closes
/// (headless: <see cref="AppOptionsParser.DefaultHeadlessFrames"/>).</param>
/// <param name="ScreenshotPath">Where to write a PNG of the last frame, or null.</param>
/// <param name="Width">Window width.</param>
/// <param name="Height">Window height.</param>
/// <param name="ShowHelp">Print the usage and exit.</param>
/// <param name="ConfirmDialogs">Confirm every message box as soon as it shows (unattended runs).</param>
/// <param name="Settings">Development overrides of the settings object, as Field=value pairs in order.</param>
/// <param name="Scene">A development scene to show instead of the game: "gallery" or a scene file path, or null.</param>
/// <param name="SafeArea">Screen insets in pixels (left, top, right, bottom) a notched screen would have, or null.</param>
/// <param name="RecordPath">Where to record the session (frame times, input, server frames, SDK answers, seed), or null.</param>
/// <param name="ReplayPath">A recorded session to replay instead of the player, or null.</param>
/// <param name="SummaryPath">Where to write the run's summary (frames, screens, the game's state) at exit, or null.</param>
/// <param name="ScreensFolder">Where a picture of every screen shown goes (window only), or null.</param>
/// <param name="Seed">The random seed of the run (a recording picks one when null).</param>
public sealed record AppOptions(
    bool Headless = false,
    int? Frames = null,
    string? ScreenshotPath = null,
    int Width = 1280,
    int Height = 720,
    bool ShowHelp = false,
    bool ConfirmDialogs = false,
    IReadOnlyList<KeyValuePair<string, string>>? Settings = null,
    string? Scene = null,
    System.Numerics.Vector4? SafeArea = null,
    string? RecordPath = null,
    string? ReplayPath = null,
    string? SummaryPath = null,
    string? ScreensFolder = null,
    int? Seed = null);
