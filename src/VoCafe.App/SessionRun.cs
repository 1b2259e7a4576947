using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Crema;
using Crema.Hosting;
using Crema.Storage;
using Vo.Replay;

namespace VoCafe.App;

/// <summary>
/// The app's side of recording and replaying a session: what the header keeps beyond the engine's
/// part (the options that shape the run and the preferences it started with), the host options of
/// each mode, and the summary at the end. A recording runs its work on the frame thread and reads
/// the clock once per frame, so that what it recorded is all a replay needs; a replay starts from
/// a throwaway copy of the recorded preferences and leaves the player's own alone.
/// </summary>
internal sealed class SessionRun : IDisposable
{
    /// <summary>Exit code of a replay that drifted from its recording.</summary>
    public const int DriftExitCode = 3;

    private readonly AppOptions options;
    private readonly SessionPlayback? playback;
    private readonly List<(string Key, object Value)> startPrefs = new();
    private SessionRecorder? recorder;
    private string? scratchData;

    private SessionRun(AppOptions options, SessionPlayback? playback)
    {
        this.options = options;
        this.playback = playback;
    }

    /// <summary>Reads the session <paramref name="given"/> asks to replay (if any) and returns the
    /// options the run takes: a replay's come from its recording.</summary>
    /// <exception cref="FormatException">The session file is not readable.</exception>
    /// <exception cref="IOException">The session file cannot be read.</exception>
    public static SessionRun Prepare(AppOptions given, out AppOptions effective)
    {
        if (given.ReplayPath is null)
        {
            effective = given;
            return new SessionRun(given, null);
        }
        SessionPlayback playback = SessionPlayback.Load(given.ReplayPath);
        JsonObject app = playback.Header.App ?? new JsonObject();
        try
        {
            var settings = new List<KeyValuePair<string, string>>();
            foreach (JsonNode? pair in app["settings"] as JsonArray ?? [])
            {
                settings.Add(new((string)pair![0]!, (string)pair[1]!));
            }
            Vector4? safeArea = app["safeArea"] is JsonArray a ? new Vector4((float)a[0]!, (float)a[1]!, (float)a[2]!, (float)a[3]!) : null;
            effective = given with
            {
                Width = playback.Header.Width,
                Height = playback.Header.Height,
                Settings = settings,
                Scene = (string?)app["scene"],
                ConfirmDialogs = (bool?)app["confirmDialogs"] ?? false,
                SafeArea = safeArea,
                Seed = playback.Header.Seed,
            };
            var run = new SessionRun(effective, playback);
            foreach (JsonNode? entry in app["prefs"] as JsonArray ?? [])
            {
                string key = (string)entry![0]!;
                run.startPrefs.Add((string?)entry[1] switch
                {
                    "i" => (key, (object)(int)(long)entry[2]!),
                    "f" => (key, (float)(double)entry[2]!),
                    "s" => (key, (string)entry[2]!),
                    string other => throw new FormatException($"preference '{key}' has the unknown kind '{other}'"),
                    null => throw new FormatException($"preference '{key}' has no kind"),
                });
            }
            return run;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or NullReferenceException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new FormatException($"the session's app header is malformed: {e.Message}", e);
        }
    }

    /// <summary>How the host runs: a replay on the recorded clock, a recording in real time with a
    /// steady clock and work on the frame thread, otherwise <paramref name="plain"/>.</summary>
    public GameHostOptions HostOptions(GameHostOptions plain)
    {
        if (playback is not null)
        {
            return new GameHostOptions(FramePacing.Manual, InlineWorkRunner.Instance) { Playback = playback };
        }
        return options.RecordPath is not null
            ? new GameHostOptions(plain.Pacing, InlineWorkRunner.Instance) { SteadyClock = true }
            : plain;
    }

    /// <summary>Seeds the world, sets up the preferences and starts recording; call before the game starts.</summary>
    /// <exception cref="IOException">The recording cannot be created.</exception>
    public void Begin(GameHost host, bool canDraw)
    {
        World world = host.World;
        GameRandom.Reseed(world, options.Seed ?? Random.Shared.Next());
        if (options.ScreensFolder is not null)
        {
            SessionScreens screens = SessionScreens.For(world);
            if (canDraw)
            {
                screens.ShotsFolder = Path.GetFullPath(options.ScreensFolder);
                screens.TakeShot = host.SaveScreenshot;
            }
            else
            {
                Console.Error.WriteLine("VoCafe: --screens is ignored with --headless: nothing is drawn without a window");
            }
        }
        if (playback is not null)
        {
            scratchData = Directory.CreateTempSubdirectory("vocafe-replay-").FullName;
            UserDataPaths.Override = scratchData;
            KeyValueStore prefs = Prefs.Store;
            foreach ((string key, object value) in startPrefs)
            {
                switch (value)
                {
                    case int i:
                        prefs.SetInt(key, i);
                        break;
                    case float f:
                        prefs.SetFloat(key, f);
                        break;
                    default:
                        prefs.SetString(key, (string)value);
                        break;
                }
            }
            return;
        }
        if (options.RecordPath is not null)
        {
            recorder = SessionRecorder.Start(host, options.RecordPath, Header(options, Prefs.Store));
        }
    }

    /// <summary>Writes the summary when asked and says how a replay went; returns the exit code.</summary>
    public int Finish(int frames)
    {
        recorder?.Dispose();
        string mode = playback is not null ? "replay" : recorder is not null ? "record" : "run";
        JsonObject summary = SessionSummary.Build(mode, frames, SessionScreens.Current, playback);
        if (options.SummaryPath is not null)
        {
            SessionSummary.Write(options.SummaryPath, summary);
        }
        if (recorder is not null)
        {
            Console.Out.WriteLine($"Session recorded: {recorder.FramesWritten} frames in {recorder.Path}");
        }
        if (playback is null)
        {
            return 0;
        }
        string screens = string.Join(", ", SessionScreens.Current.Passed);
        if ((bool?)summary["matches"] == true)
        {
            Console.Out.WriteLine($"Replay: {frames} frames, screens: {screens}; matches the recording");
            return 0;
        }
        Console.Error.WriteLine($"VoCafe: the replay drifted from its recording: {(string?)summary["drift"]}");
        return DriftExitCode;
    }

    public void Dispose()
    {
        recorder?.Dispose();
        if (scratchData is not null)
        {
            try
            {
                Directory.Delete(scratchData, recursive: true);
            }
            catch (IOException)
            {
                // The store may still be closing; the temporary folder is cleaned by the system.
            }
        }
    }

    private static JsonObject Header(AppOptions options, KeyValueStore prefs)
    {
        var settings = new JsonArray();
        foreach ((string key, string value) in options.Settings ?? [])
        {
            settings.Add(new JsonArray(key, value));
        }
        var stored = new JsonArray();
        foreach ((string key, object value) in prefs.Entries())
        {
            stored.Add(value switch
            {
                long i => new JsonArray(key, "i", i),
                double f => new JsonArray(key, "f", f),
                _ => new JsonArray(key, "s", Convert.ToString(value, CultureInfo.InvariantCulture)),
            });
        }
        return new JsonObject
        {
            ["app"] = "VoCafe.App",
            ["settings"] = settings,
            ["scene"] = options.Scene,
            ["confirmDialogs"] = options.ConfirmDialogs,
            ["safeArea"] = options.SafeArea is { } s ? new JsonArray(s.X, s.Y, s.Z, s.W) : null,
            ["prefs"] = stored,
        };
    }
}
