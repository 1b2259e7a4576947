/*
 * Turns a finished run into a JSON summary and, for a replay, judges whether it went as its
 * recording did. Build copies the run's screens, pictures and state out of SessionScreens; given a
 * playback, it has Recorded rebuild the same facts from the recorded frames and Drift compare the
 * two sides. The first difference found becomes the drift text, and finding none makes the run a
 * match. Write puts the finished object on disk.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Crema.Hosting;

namespace Vo.Replay;

/// <summary>
/// Where a run ended, as a small JSON file, version 1:
/// <c>{"format":"vocafe-session-summary","version":1,"mode":"record|replay|run","frames":N,
/// "screens":[…],"shots":[…],"state":{…}|null}</c>; a replay adds what its recording says,
/// <c>"recorded":{"frames":N,"screens":[…],"state":{…}|null}</c>, <c>"matches":bool</c> and, when
/// it drifted, <c>"drift":"…"</c> naming the first difference.
/// </summary>
public static class SessionSummary
{
    /// <summary>The summary's format name.</summary>
    public const string FormatName = "vocafe-session-summary";

    /// <summary>Builds the summary of a run of <paramref name="frames"/> frames.</summary>
    public static JsonObject Build(string mode, int frames, SessionScreens screens, SessionPlayback? playback)
    {
        ArgumentNullException.ThrowIfNull(screens);
        // The state is cloned because a JsonNode can have one parent at a time, and the
        // SessionScreens keeps its own.
        var summary = new JsonObject
        {
            ["format"] = FormatName,
            ["version"] = 1,
            ["mode"] = mode,
            ["frames"] = frames,
            ["screens"] = Strings(screens.Passed),
            ["shots"] = Strings(screens.Shots),
            ["state"] = screens.State?.DeepClone(),
        };
        // A run without a recording ends here, so its summary has no recorded, matches or drift
        // key.
        if (playback is null)
        {
            return summary;
        }
        (List<(string Name, int Frame)> recordedScreens, JsonObject? recordedState) = Recorded(playback);
        summary["recorded"] = new JsonObject
        {
            ["frames"] = playback.Frames.Count,
            ["screens"] = Strings(recordedScreens.Select(s => s.Name)),
            ["state"] = recordedState?.DeepClone(),
        };
        string? drift = Drift(frames, screens, playback.Frames.Count, recordedScreens, recordedState);
        summary["matches"] = drift is null;
        if (drift is not null)
        {
            summary["drift"] = drift;
        }
        return summary;
    }

    /// <summary>Writes <paramref name="summary"/> (indented) to <paramref name="path"/>, making its folder.</summary>
    public static void Write(string path, JsonObject summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        string full = Path.GetFullPath(path);
        // Resolving the path first gives even a bare file name a folder; creating one that exists
        // does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, summary.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n", new UTF8Encoding(false));
    }

    /// <summary>
    /// Counts repeats the same way as SessionScreens.Pass, so a title shown twice becomes title and
    /// title-2 on both sides. The two must change together, or Drift would report differences that
    /// are only in the naming.
    /// </summary>
    private static (List<(string Name, int Frame)> Screens, JsonObject? State) Recorded(SessionPlayback playback)
    {
        var names = new List<(string Name, int Frame)>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        JsonObject? state = null;
        foreach (SessionFrame frame in playback.Frames)
        {
            foreach (JsonNode? item in frame.Items(SessionScreens.ScreenChannel))
            {
                string name = item?.GetValue<string>() ?? "";
                int n = seen.GetValueOrDefault(name) + 1;
                seen[name] = n;
                names.Add((n == 1 ? name : $"{name}-{n}", frame.Index));
            }
            foreach (JsonNode? item in frame.Items(SessionScreens.StateChannel))
            {
                // The last object wins; an item of another kind leaves the earlier state in place.
                state = item as JsonObject ?? state;
            }
        }
        return (names, state);
    }

    // Screens are compared with their frames: a replay that shows the right screens late has drifted too.
    private static string? Drift(int frames, SessionScreens screens, int recordedFrames, List<(string Name, int Frame)> recordedScreens, JsonObject? recordedState)
    {
        IReadOnlyList<string> passed = screens.Passed;
        // Running to the longer list catches a missing or extra screen: with two recorded and one
        // replayed, i = 1 compares the recorded text with "nothing" and reports screen 2.
        for (int i = 0; i < Math.Max(passed.Count, recordedScreens.Count); i++)
        {
            string now = i < passed.Count ? $"{passed[i]} in frame {screens.PassedFrames[i]}" : "nothing";
            string then = i < recordedScreens.Count ? $"{recordedScreens[i].Name} in frame {recordedScreens[i].Frame}" : "nothing";
            if (now != then)
            {
                return $"screen {i + 1}: the recording showed {then}, the replay {now}";
            }
        }
        // Two missing states count as equal, and the order of properties within an object makes no
        // difference.
        if (!JsonNode.DeepEquals(screens.State, recordedState))
        {
            return $"end state: the recording ended with {recordedState?.ToJsonString() ?? "none"}, the replay with {screens.State?.ToJsonString() ?? "none"}";
        }
        // Compared last, so that a differing screen or state is named before a mere difference in
        // length.
        if (frames != recordedFrames)
        {
            return $"frames: the recording has {recordedFrames}, the replay ran {frames}";
        }
        return null;
    }

    private static JsonArray Strings(IEnumerable<string> items) => new(items.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray());
}
