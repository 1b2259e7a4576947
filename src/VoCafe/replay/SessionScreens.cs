using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;

namespace Vo.Replay;

/// <summary>
/// The screens a run passed and the state the game last published, as the scripts report them
/// (core/Screens.lua: <c>Screens.Shown(name)</c>, <c>Screens.State(table)</c>). A recording keeps
/// both in its session so a replay can be checked against it; with <see cref="TakeShot"/> set,
/// every screen shown is also written as a picture of the frame it was shown in
/// (<c>name.png</c>, then <c>name-2.png</c>… when a screen comes back). One per world.
/// </summary>
public sealed partial class SessionScreens
{
    /// <summary>The session channel of the screens shown.</summary>
    public const string ScreenChannel = "screen";

    /// <summary>The session channel of the published state.</summary>
    public const string StateChannel = "state";

    private readonly List<string> passed = new();
    private readonly List<int> passedFrames = new();
    private readonly List<string> shots = new();
    private readonly Dictionary<string, int> seen = new(StringComparer.Ordinal);

    /// <summary>The screens shown so far, in order, a repeat with its number ("title", "floor", "title-2").</summary>
    public IReadOnlyList<string> Passed => passed;

    /// <summary>The frame each of <see cref="Passed"/> was shown in.</summary>
    public IReadOnlyList<int> PassedFrames => passedFrames;

    /// <summary>Pictures written so far (full paths).</summary>
    public IReadOnlyList<string> Shots => shots;

    /// <summary>The state the game published last, or null.</summary>
    public JsonObject? State { get; private set; }

    /// <summary>Where the pictures go; null writes none.</summary>
    public string? ShotsFolder { get; set; }

    /// <summary>Writes the frame being run as a PNG at the path once it is drawn (the host's
    /// screenshot); false when it cannot. Null: no pictures (a headless run draws nothing).</summary>
    public Func<string, bool>? TakeShot { get; set; }

    /// <summary>The current world's record.</summary>
    public static SessionScreens Current => For(World.Current);

    /// <summary>The record of <paramref name="world"/>, made on first use.</summary>
    public static SessionScreens For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static () => new SessionScreens());
    }

    /// <summary>A screen is fully up (scripts: <c>Screens.Shown(name)</c>). Names are short words
    /// of letters, digits, '-' and '_', since they name the pictures.</summary>
    public static void Shown(string name)
    {
        if (string.IsNullOrEmpty(name) || !ScreenName().IsMatch(name))
        {
            EngineLog.Error($"Screens.Shown: '{name}' is no screen name (letters, digits, '-' and '_', up to 40)");
            return;
        }
        World world = World.Current;
        SessionRecorder.For(world)?.Add(ScreenChannel, name);
        For(world).Pass(name, world.Timing.FrameCount);
    }

    /// <summary>The game's state for checking where a run ended (scripts: <c>Screens.State(table)</c>
    /// hands it over as a JSON object text).</summary>
    public static void PublishState(string json)
    {
        JsonObject state;
        try
        {
            state = JsonNode.Parse(json ?? "") as JsonObject ?? throw new FormatException("not a JSON object");
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            EngineLog.Error($"Screens.State: the state is no JSON object ({e.Message}): {json}");
            return;
        }
        World world = World.Current;
        SessionRecorder.For(world)?.Add(StateChannel, state.DeepClone());
        For(world).State = state;
    }

    private void Pass(string name, int frame)
    {
        int n = seen.GetValueOrDefault(name) + 1;
        seen[name] = n;
        string entry = n == 1 ? name : $"{name}-{n}";
        passed.Add(entry);
        passedFrames.Add(frame);
        if (ShotsFolder is null || TakeShot is null)
        {
            return;
        }
        string path = Path.Combine(ShotsFolder, entry + ".png");
        if (TakeShot(path))
        {
            shots.Add(path);
        }
        else
        {
            EngineLog.Error($"Screen '{entry}': the picture could not be written to {path}");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,40}$")]
    private static partial Regex ScreenName();
}
