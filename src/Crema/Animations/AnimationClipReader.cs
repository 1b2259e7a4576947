/*
 * Turns the JSON text of a clip into an AnimationClip in one walk over the parsed document. Read
 * handles the top-level fields itself and passes each element of "curves" to ReadCurve, which
 * parses keys through ReadKey, fills missing tangents with Slope and stores the result with
 * SetCurve. The place text used in errors grows on the way down, from the file to curves[i] to
 * keys[k], with indexes from 0. The only shared state is a lookup table that is read and never
 * changed here. Properties with unknown names are ignored.
 */
using System.Globalization;
using System.Text.Json;

namespace Crema.Animations;

/// <summary>
/// Reads a clip from JSON:
/// <code>
/// { "length": 1.2, "frameRate": 30, "wrapMode": "Loop",
///   "curves": [ { "path": "Steam1", "property": "localPosition.y",
///                 "keys": [ [0, 0], [0.6, 12, 0, 0], { "time": 1.2, "value": 0 } ] } ],
///   "events": [ { "time": 0.6, "name": "Puff" } ] }
/// </code>
/// A key is [time, value] or [time, value, inTangent, outTangent] or an object with those names;
/// missing tangents make straight segments. Length defaults to the last key. Errors name the file
/// and the place.
/// </summary>
public static class AnimationClipReader
{
    /// <summary>
    /// Lookup ignores case. ReadCurve also lists these keys in its error, so an entry added here is
    /// both accepted and advertised.
    /// </summary>
    private static readonly Dictionary<string, AnimatedProperty> Properties = new(StringComparer.OrdinalIgnoreCase)
    {
        ["localPosition.x"] = AnimatedProperty.LocalPositionX,
        ["localPosition.y"] = AnimatedProperty.LocalPositionY,
        ["localPosition.z"] = AnimatedProperty.LocalPositionZ,
        ["localEulerAngles.x"] = AnimatedProperty.LocalEulerX,
        ["localEulerAngles.y"] = AnimatedProperty.LocalEulerY,
        ["localEulerAngles.z"] = AnimatedProperty.LocalEulerZ,
        ["localScale.x"] = AnimatedProperty.LocalScaleX,
        ["localScale.y"] = AnimatedProperty.LocalScaleY,
        ["localScale.z"] = AnimatedProperty.LocalScaleZ,
        ["anchoredPosition.x"] = AnimatedProperty.AnchoredPositionX,
        ["anchoredPosition.y"] = AnimatedProperty.AnchoredPositionY,
        ["sizeDelta.x"] = AnimatedProperty.SizeDeltaX,
        ["sizeDelta.y"] = AnimatedProperty.SizeDeltaY,
        ["alpha"] = AnimatedProperty.Alpha,
        ["color.r"] = AnimatedProperty.ColorR,
        ["color.g"] = AnimatedProperty.ColorG,
        ["color.b"] = AnimatedProperty.ColorB,
        ["color.a"] = AnimatedProperty.ColorA,
        ["active"] = AnimatedProperty.Active,
    };

    /// <summary>The clip in <paramref name="json"/>, named <paramref name="name"/>; <paramref name="file"/> names it in errors.</summary>
    /// <exception cref="FormatException">The text is not a clip.</exception>
    public static AnimationClip Read(string json, string name, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        // Elements are views into the document and can't be read after it is disposed. The clip
        // holds only strings and numbers taken out of them, so it can outlive this block.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{file}: a clip is a JSON object");
            }
            // A text "name" in the JSON wins over the argument; one of another kind is passed over
            // without an error.
            var clip = new AnimationClip(root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : name);
            if (root.TryGetProperty("frameRate", out JsonElement fr))
            {
                // Both rates get the same value, so a freshly read clip plays at its authored
                // speed. When the field is absent both keep the clip's default of 30.
                clip.FrameRate = clip.AuthoredFrameRate = Positive(fr, file, "frameRate");
            }
            if (root.TryGetProperty("wrapMode", out JsonElement wm))
            {
                // TryParse also accepts numeric text such as "99", so IsDefined is needed to
                // refuse values the enum doesn't have.
                if (wm.ValueKind != JsonValueKind.String || !Enum.TryParse(wm.GetString(), true, out WrapMode mode) || !Enum.IsDefined(mode))
                {
                    throw new FormatException($"{file}: wrapMode must be one of Once, Loop, PingPong, ClampForever");
                }
                clip.WrapMode = mode;
            }
            if (root.TryGetProperty("curves", out JsonElement curves))
            {
                if (curves.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException($"{file}: curves must be an array");
                }
                int i = 0;
                foreach (JsonElement c in curves.EnumerateArray())
                {
                    // SetCurve replaces by path and property, so of two curves for the same target
                    // the later one in the array wins.
                    ReadCurve(clip, c, $"{file}: curves[{i++}]");
                }
            }
            if (root.TryGetProperty("events", out JsonElement events))
            {
                if (events.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException($"{file}: events must be an array");
                }
                int i = 0;
                foreach (JsonElement e in events.EnumerateArray())
                {
                    string where = $"{file}: events[{i++}]";
                    if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out JsonElement en) || en.ValueKind != JsonValueKind.String
                        || !e.TryGetProperty("time", out JsonElement et) || !et.TryGetSingle(out float time))
                    {
                        throw new FormatException($"{where}: an event needs a number \"time\" and a text \"name\"");
                    }
                    // AddEvent sorts after each insertion, so events may be written in any order;
                    // those sharing a time have no guaranteed order among themselves.
                    clip.AddEvent(time, en.GetString()!);
                }
            }
            if (root.TryGetProperty("length", out JsonElement len))
            {
                // Left unset when absent, so the clip computes it from its curves: last keys at
                // 0.6 and 1.2 give 1.2. Events don't extend it, and a shorter explicit length
                // removes no keys.
                clip.Length = Positive(len, file, "length");
            }
            return clip;
        }
    }

    private static void ReadCurve(AnimationClip clip, JsonElement c, string where)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{where}: a curve is an object");
        }
        // A missing or non-text path is not an error; it becomes the empty path.
        string path = c.TryGetProperty("path", out JsonElement p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : string.Empty;
        if (!c.TryGetProperty("property", out JsonElement prop) || prop.ValueKind != JsonValueKind.String
            || !Properties.TryGetValue(prop.GetString()!, out AnimatedProperty property))
        {
            throw new FormatException($"{where}: \"property\" must be one of {string.Join(", ", Properties.Keys)}");
        }
        if (!c.TryGetProperty("keys", out JsonElement keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
        {
            throw new FormatException($"{where}: \"keys\" must be a non-empty array");
        }
        var read = new List<(float T, float V, float? In, float? Out)>();
        int k = 0;
        foreach (JsonElement key in keys.EnumerateArray())
        {
            read.Add(ReadKey(key, $"{where}.keys[{k++}]"));
        }
        // Sorting must come before the slopes, which are taken between neighbours in time. The
        // curve's own sort would come too late for that.
        read.Sort(static (a, b) => a.T.CompareTo(b.T));
        var frames = new Keyframe[read.Count];
        for (int i = 0; i < read.Count; i++)
        {
            // Keys [0, 0], [0.6, 12], [1.2, 0] give slopes 20 and -20, so the middle key gets in
            // 20 and out -20. A Hermite segment whose two end slopes equal its chord is a straight
            // line. The outer sides have no neighbour and use 0.
            float before = i > 0 ? Slope(read[i - 1], read[i]) : 0f;
            float after = i < read.Count - 1 ? Slope(read[i], read[i + 1]) : 0f;
            frames[i] = new Keyframe(read[i].T, read[i].V, read[i].In ?? before, read[i].Out ?? after);
        }
        clip.SetCurve(path, property, new AnimationCurve(frames));
    }

    /// <summary>
    /// Expects the earlier key first. Keys at the same time give 0 instead of a division by zero.
    /// </summary>
    private static float Slope((float T, float V, float? In, float? Out) a, (float T, float V, float? In, float? Out) b) =>
        b.T > a.T ? (b.V - a.V) / (b.T - a.T) : 0f;

    /// <summary>
    /// Null tangents mean "derive from the neighbours", which differs from an explicit 0, a flat
    /// tangent.
    /// </summary>
    private static (float, float, float?, float?) ReadKey(JsonElement key, string where)
    {
        if (key.ValueKind == JsonValueKind.Array)
        {
            int n = key.GetArrayLength();
            // Checking that all items are numbers first keeps GetSingle off other kinds; an array
            // of three falls through to the error.
            if ((n == 2 || n == 4) && key.EnumerateArray().All(static x => x.ValueKind == JsonValueKind.Number))
            {
                float[] v = key.EnumerateArray().Select(static x => x.GetSingle()).ToArray();
                return n == 2 ? (v[0], v[1], null, null) : (v[0], v[1], v[2], v[3]);
            }
        }
        else if (key.ValueKind == JsonValueKind.Object && key.TryGetProperty("time", out JsonElement t) && t.TryGetSingle(out float time)
            && key.TryGetProperty("value", out JsonElement v) && v.TryGetSingle(out float value))
        {
            // Each tangent is optional on its own, so a key may fix one side and leave the other
            // to be derived.
            return (time, value, Optional(key, "inTangent"), Optional(key, "outTangent"));
        }
        throw new FormatException($"{where}: a key is [time, value], [time, value, inTangent, outTangent] or {{\"time\", \"value\"}}");
    }

    private static float? Optional(JsonElement o, string name) =>
        o.TryGetProperty(name, out JsonElement e) && e.TryGetSingle(out float f) ? f : null;

    private static float Positive(JsonElement e, string file, string name)
    {
        // Zero passes. The finite check matters because a number too large for a float, such as
        // 1e39, can parse as infinity.
        if (!e.TryGetSingle(out float v) || v < 0f || !float.IsFinite(v))
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{file}: {name} must be a number of 0 or more"));
        }
        return v;
    }
}
