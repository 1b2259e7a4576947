/*
 * Checks AppOptionsParser.TryParse directly, without starting the client. Accepted command lines
 * are compared with a complete AppOptions value, so an option that changes something it should not
 * also fails. Settings overrides are compared on their own, entry by entry, because their order
 * matters. Refused command lines must return false and give a message that begins with the
 * expected text.
 */
using VoCafe.App;

namespace VoCafe.IntegrationTests;

public sealed class AppOptionsParserTests
{
    /// <summary>
    /// Each row names only the properties its arguments should change; the rest keep the defaults
    /// of AppOptions. Between them the rows cover both spellings, "--frames 30" and "--frames=7",
    /// and show that a value may start with a dash: "--seed -7" gives -7.
    /// </summary>
    public static TheoryData<string[], AppOptions> Good => new()
    {
        { [], new AppOptions() },
        { ["--headless"], new AppOptions(Headless: true) },
        { ["--frames", "30"], new AppOptions(Frames: 30) },
        { ["--frames=7", "--headless"], new AppOptions(Headless: true, Frames: 7) },
        { ["--screenshot", "out/shot.PNG"], new AppOptions(ScreenshotPath: "out/shot.PNG") },
        { ["--size", "1600x900"], new AppOptions(Width: 1600, Height: 900) },
        { ["--size=640X480"], new AppOptions(Width: 640, Height: 480) },
        { ["--help"], new AppOptions(ShowHelp: true) },
        { ["-h"], new AppOptions(ShowHelp: true) },
        { ["--confirm-dialogs", "--headless"], new AppOptions(Headless: true, ConfirmDialogs: true) },
        { ["--scene", "content/Scenes/RenderCheck.scene.json"], new AppOptions(Scene: "content/Scenes/RenderCheck.scene.json") },
        { ["--scene", "gallery"], new AppOptions(Scene: "gallery") },
        { ["--safe-area=90,0,12.5,0"], new AppOptions(SafeArea: new System.Numerics.Vector4(90, 0, 12.5f, 0)) },
        { ["--record", "s.jsonl", "--seed", "-7", "--summary=end.json"], new AppOptions(RecordPath: "s.jsonl", Seed: -7, SummaryPath: "end.json") },
        { ["--headless", "--replay", "s.jsonl", "--frames", "20"], new AppOptions(Headless: true, ReplayPath: "s.jsonl", Frames: 20) },
        { ["--replay=s.jsonl", "--screens", "shots"], new AppOptions(ReplayPath: "s.jsonl", ScreensFolder: "shots") },
    };

    [Fact]
    public void Settings_overrides_keep_their_order()
    {
        // Only the first '=' after the field name separates it from its value, so the address
        // keeps its own "a=b" ending. In "--set=IsDebug=true" the first '=' ends the option name
        // and the second ends the field name.
        Assert.True(AppOptionsParser.TryParse(["--load-mode", "HostBundle", "--set", "PatchPath=http://127.0.0.1:9/a=b", "--set=IsDebug=true"],
            out AppOptions options, out string error), error);
        // The load mode lands in the same list as the overrides, under the key LoadType, and comes
        // first because it was given first. Comparing sequences makes a changed order fail.
        Assert.Equal(
            new[] { ("LoadType", "HostBundle"), ("PatchPath", "http://127.0.0.1:9/a=b"), ("IsDebug", "true") },
            options.Settings!.Select(p => (p.Key, p.Value)));
    }

    [Theory]
    [MemberData(nameof(Good))]
    public void Reads_the_options(string[] args, AppOptions expected)
    {
        // The parser's error is passed as the assertion message, so a row refused by mistake shows
        // the reason.
        Assert.True(AppOptionsParser.TryParse(args, out AppOptions options, out string error), error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The expected message comes first in each row and the remaining strings become args.
    /// "--frames --headless" counts as a missing value, while "--frames -3" is read as a number and
    /// fails the range check. The two replay conflicts put --replay first in one row and last in
    /// the other, so the refusal must not depend on order.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames needs a whole number above 0, got '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0, got '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number above 0, got '2.5'", "--frames=2.5")]
    [InlineData("--screenshot writes a PNG; the path must end in .png, got 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "0x720")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "99999x720")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene opens 'gallery' or a scene file ending in .scene.json, got 'RenderCheck.json'", "--scene", "RenderCheck.json")]
    [InlineData("--safe-area needs four insets in pixels, L,T,R,B (e.g. 0,0,90,0); got '1,2,3'", "--safe-area", "1,2,3")]
    [InlineData("--safe-area needs four insets in pixels, L,T,R,B (e.g. 0,0,90,0); got '0,-1,0,0'", "--safe-area=0,-1,0,0")]
    [InlineData("--set needs Field=value, got 'IsDebug'", "--set", "IsDebug")]
    [InlineData("--load-mode needs a value", "--load-mode")]
    [InlineData("--load-mode: 'Cloud' is not a valid value for LoadType", "--load-mode", "Cloud")]
    [InlineData("--set: 'notaurl' is not a valid value for PatchPath; valid values: an absolute http or https address", "--set", "PatchPath=notaurl")]
    [InlineData("--set: 'localhost' is not a valid value for GameServerAddress; valid values: host:port", "--set=GameServerAddress=localhost")]
    [InlineData("--set: unknown setting 'Volume'", "--set", "Volume=3")]
    [InlineData("--record needs a value", "--record")]
    [InlineData("--seed needs a whole number, got 'abc'", "--seed", "abc")]
    [InlineData("--record and --replay cannot be used together", "--replay", "a.jsonl", "--record", "b.jsonl")]
    [InlineData("--replay runs with the options the session was recorded with; leave out --set", "--replay", "a.jsonl", "--set=IsSDK=false")]
    [InlineData("--replay runs with the options the session was recorded with; leave out --size", "--size", "640x480", "--replay", "a.jsonl")]
    public void Refuses_bad_options_saying_what_is_wrong(string expectedStart, params string[] args)
    {
        Assert.False(AppOptionsParser.TryParse(args, out _, out string error));
        // Only the start is compared, so a message may go on, for example with a list of valid
        // values.
        Assert.StartsWith(expectedStart, error);
    }
}
