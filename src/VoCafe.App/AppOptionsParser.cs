/*
 * Turns the argument list into one options record, or stops at the first mistake with a one-line
 * message. TryParse walks the arguments once, splits off a value joined by '=', and lets each case
 * of its switch check its own value and copy the record with that setting changed. TakeValue finds
 * the value and moves the shared index past it when it was a separate argument. CheckSession runs
 * last, because the rules about recording and replaying concern combinations of options, whatever
 * their order. No file is opened here, so paths are checked by their ending at most.
 */
using System.Globalization;
using Vo;

namespace VoCafe.App;

/// <summary>Reads the game client's command line. Options take their value as the next argument
/// or after '=' (<c>--frames 30</c>, <c>--frames=30</c>).</summary>
public static class AppOptionsParser
{
    /// <summary>Frames a headless run lasts when <c>--frames</c> is not given.</summary>
    public const int DefaultHeadlessFrames = 300;

    /// <summary>Largest window side accepted by <c>--size</c>.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>The <c>--scene</c> value that shows the UI gallery instead of a scene file.</summary>
    public const string GallerySceneName = "gallery";

    /// <summary>The usage text printed by <c>--help</c>.</summary>
    public static string HelpText { get; } =
        """
        Usage: VoCafe.App [options]

          --headless          run without a window; nothing is drawn (frames still keep
                              the pace of real time, so downloads behave as in the window)
          --frames N          run N frames, then exit (headless default: 300)
          --screenshot PATH   write a PNG of the last frame to PATH when exiting (window only)
          --size WxH          window size, e.g. 1600x900 (default 1280x720)
          --scene PATH        open a scene file instead of the game, e.g.
                              content/Scenes/RenderCheck.scene.json (P toggles its colour adjustment)
          --load-mode MODE    where assets come from: EditorResource, EditorBundle,
                              OfflineBundle, HostBundle, WeChatBundle
          --set Field=value   override a field of the settings object (repeatable),
                              e.g. --set logLevel=Warning --set PatchPath=http://127.0.0.1:8080
          --confirm-dialogs   confirm every message box as soon as it is shown (unattended runs)
          --scene gallery     show the UI gallery (every widget) instead of the game
          --safe-area L,T,R,B screen insets in pixels, as a notched phone has them (e.g. 0,0,90,0)
          --record FILE       record the session to FILE as it goes: frame times, input,
                              game-server frames, SDK answers, the random seed and the
                              starting preferences (work runs on the frame thread, so the
                              replay is frame-exact)
          --replay FILE       replay a recorded session frame for frame, with its options,
                              seed and preferences (a throwaway copy) and no network; exits
                              with 3 when it drifts from the recording
          --summary FILE      write where the run ended as JSON: frames, the screens passed,
                              the game's published state (a replay adds the recording's)
          --screens DIR       write a PNG of every screen the run passes into DIR
                              (title.png, floor.png, title-2.png…; window only)
          --seed N            the random seed of the run (default: picked at random)
          --help              show this text

        Without a display, run headless or under a virtual display:
          xvfb-run -a dotnet run --project src/VoCafe.App

        """;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what
    /// was wrong in one line.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        // The defaults of the record stand for every option that is not given. Each case replaces
        // the record with a changed copy, so a repeated option overwrites its earlier value,
        // except for the settings overrides, which add up. After a failure this still holds
        // whatever was read before the mistake, so callers should use it only when the result is
        // true.
        options = new AppOptions();
        error = "";
        // The index also moves inside TakeValue, which steps over a value given as its own
        // argument; without that step the value would be read as the next option.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // The first '=' is the one that splits, so "--set=logLevel=Warning" gives the name
            // "--set" and the inline value "logLevel=Warning".
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Only double-dash arguments are split, and at least one character must stand between
            // the dashes and the '='. "--=5" has its '=' at index 2, stays whole and ends up as an
            // unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Names are matched exactly, including case, so "--Frames" is unknown.
            switch (name)
            {
                case "--help":
                case "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--confirm-dialogs":
                    options = options with { ConfirmDialogs = true };
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, name, inline, out string frames, out error))
                    {
                        return false;
                    }
                    // NumberStyles.None admits digits only, so "+30", "-1", " 30" and "1e3" fail,
                    // as does a number too large for an int. "0" parses and is turned away by the
                    // second test.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"--frames needs a whole number above 0, got '{frames}'";
                        return false;
                    }
                    options = options with { Frames = n };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, name, inline, out string path, out error))
                    {
                        return false;
                    }
                    // The length test refuses a bare ".png", which has the right ending but no
                    // file name before it.
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.Length <= 4)
                    {
                        error = $"--screenshot writes a PNG; the path must end in .png, got '{path}'";
                        return false;
                    }
                    options = options with { ScreenshotPath = path };
                    break;
                case "--size":
                    if (!TakeValue(args, ref i, name, inline, out string size, out error))
                    {
                        return false;
                    }
                    // Width and height are accepted or refused together, so the record never takes
                    // one new side with one default side.
                    if (!TryParseSize(size, out int w, out int h))
                    {
                        error = $"--size needs WIDTHxHEIGHT between 1 and {MaxWindowSide}, e.g. 1280x720; got '{size}'";
                        return false;
                    }
                    options = options with { Width = w, Height = h };
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, name, inline, out string scene, out error))
                    {
                        return false;
                    }
                    // The gallery name must match in exact case, while the file ending may be in
                    // any case. "Gallery" is therefore refused, and "a.SCENE.JSON" passes.
                    if (scene != GallerySceneName && !scene.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--scene opens '{GallerySceneName}' or a scene file ending in .scene.json, got '{scene}'";
                        return false;
                    }
                    options = options with { Scene = scene };
                    break;
                case "--safe-area":
                    if (!TakeValue(args, ref i, name, inline, out string insets, out error))
                    {
                        return false;
                    }
                    string[] parts = insets.Split(',');
                    var values = new float[4];
                    // The length is tested first, so k stays within the four slots of the array.
                    // Each parsed number is written into its slot as a side effect of the lazy
                    // Select, and All stops at the first bad one; the array is complete only when
                    // the whole test passes. The invariant culture keeps '.' as the decimal point
                    // on every machine, which matters because ',' separates the insets:
                    // "0,0,90.5,0" gives 0, 0, 90.5, 0.
                    if (parts.Length != 4 || !parts.Select((p, k) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out values[k]) && values[k] >= 0).All(ok => ok))
                    {
                        error = $"--safe-area needs four insets in pixels, L,T,R,B (e.g. 0,0,90,0); got '{insets}'";
                        return false;
                    }
                    options = options with { SafeArea = new System.Numerics.Vector4(values[0], values[1], values[2], values[3]) };
                    break;
                case "--record":
                case "--replay":
                case "--summary":
                case "--screens":
                    if (!TakeValue(args, ref i, name, inline, out string file, out error))
                    {
                        return false;
                    }
                    // The four labels above share one value check, so the last arm can only mean
                    // "--screens". An option added to those labels needs its own arm here, or it
                    // would set the screens folder.
                    options = name switch
                    {
                        "--record" => options with { RecordPath = file },
                        "--replay" => options with { ReplayPath = file },
                        "--summary" => options with { SummaryPath = file },
                        _ => options with { ScreensFolder = file },
                    };
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, name, inline, out string seed, out error))
                    {
                        return false;
                    }
                    // A leading sign is allowed, so negative seeds work: in "--seed -5" the value
                    // starts with a single dash, which TakeValue accepts.
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                    {
                        error = $"--seed needs a whole number, got '{seed}'";
                        return false;
                    }
                    options = options with { Seed = s };
                    break;
                case "--load-mode":
                case "--set":
                    if (!TakeValue(args, ref i, name, inline, out string setting, out error))
                    {
                        return false;
                    }
                    KeyValuePair<string, string> pair;
                    // The load mode is shorthand for overriding the LoadType field, so
                    // "--load-mode HostBundle" and "--set LoadType=HostBundle" produce the same
                    // pair and pass the same check.
                    if (name == "--load-mode")
                    {
                        pair = new("LoadType", setting);
                    }
                    else
                    {
                        int split = setting.IndexOf('=', StringComparison.Ordinal);
                        // An index of -1 means there is no '=', and 0 means the field name is
                        // empty; both are refused. The value may contain further '=' signs or be
                        // empty: "PatchPath=" gives the pair "PatchPath" and "".
                        if (split <= 0)
                        {
                            error = $"--set needs Field=value, got '{setting}'";
                            return false;
                        }
                        pair = new(setting[..split], setting[(split + 1)..]);
                    }
                    // The check runs while parsing, so a pair it rejects with an ArgumentException
                    // becomes an ordinary command-line error that names the option used, instead
                    // of an exception for the caller.
                    try
                    {
                        SettingsOverrides.Check(pair.Key, pair.Value);
                    }
                    catch (ArgumentException e)
                    {
                        error = $"{name}: {e.Message}";
                        return false;
                    }
                    // A new list is built with the pair at the end, which keeps command-line
                    // order. Two overrides of the same field both stay in the list.
                    options = options with { Settings = [.. options.Settings ?? [], pair] };
                    break;
                default:
                    // The whole argument is quoted, with any '=value' part, so the user sees what
                    // was typed. The leading dash only picks the wording.
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return false;
            }
            // The three names joined by "or" form a single pattern, so the inline test applies to
            // all of them: "--headless=true" is refused, while plain "--headless" passes. A new
            // option without a value must be added here, or its inline value would be silently
            // ignored. "-h=1" never reaches this point, because single-dash arguments are not
            // split and it fails as unknown.
            if (inline is not null && name is "--help" or "--headless" or "--confirm-dialogs")
            {
                error = $"{name} takes no value";
                return false;
            }
        }
        return CheckSession(options, args, out error);
    }

    // A replay runs with what was recorded; options that would change the run are refused.
    private static bool CheckSession(AppOptions options, IReadOnlyList<string> args, out string error)
    {
        error = "";
        if (options.ReplayPath is null)
        {
            return true;
        }
        if (options.RecordPath is not null)
        {
            error = "--record and --replay cannot be used together";
            return false;
        }
        // The raw arguments are searched because the record can't tell an option left out from one
        // that repeats the default, such as "--size 1280x720". Cutting at '=' makes "--seed=5"
        // match "--seed". Separate values can't be mistaken for options, since TakeValue refuses
        // those that start with two dashes. An option that changes how the run plays out has to be
        // added to this list.
        string? changing = args.Select(a => a.Split('=')[0])
            .FirstOrDefault(a => a is "--set" or "--load-mode" or "--scene" or "--size" or "--safe-area" or "--confirm-dialogs" or "--seed");
        if (changing is not null)
        {
            error = $"--replay runs with the options the session was recorded with; leave out {changing}";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Gets the value of an option from the inline part if there is one, otherwise from the next
    /// argument, and moves the index only in the second case. On failure the error is already
    /// filled in, so callers just return false.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string error)
    {
        error = "";
        if (inline is not null)
        {
            // An inline value is taken as it stands, so this form can carry a value that begins
            // with two dashes, as in "--record=--x".
            value = inline;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // The index is left on the value, and the loop's own increment then goes to the
            // argument after it. In "--frames 30 --headless" it moves from 0 to 1 here, and the
            // loop continues at 2.
            value = args[++i];
        }
        else
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        // Catches "--frames=" as well as an empty quoted argument.
        if (value.Length == 0)
        {
            error = $"{name} needs a value";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Splits at 'x' or 'X' and needs exactly two parts of plain digits, each from 1 to
    /// MaxWindowSide. "1600X900" passes; "1600", "1600x900x2", "0x900" and "1600 x 900" fail.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both outputs need a value up front, because the chain of tests below can stop before
        // either number is parsed.
        width = height = 0;
        string[] parts = text.Split('x', 'X');
        return parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
            width is > 0 and <= MaxWindowSide && height is > 0 and <= MaxWindowSide;
    }
}
