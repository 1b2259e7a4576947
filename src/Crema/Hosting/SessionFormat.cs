/*
 * Converts session headers and frames to single lines of JSON text and back, keeping no state
 * between calls. HeaderLine and FrameLine build a JsonObject and return it without a line break;
 * ReadHeader and ReadFrame reverse them, and SessionPlayback.Parse calls ReadHeader on the first
 * line before ReadFrame on the later ones. Input events go through Write and Read, whose tags and
 * element positions must change together. Text that is not JSON leaves as a JsonException, which
 * that caller handles beside FormatException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Crema.Input;

namespace Crema.Hosting;

/// <summary>
/// The session file, version 1: UTF-8 JSON lines. The first line is the header
/// <c>{"format":"crema-session","version":1,"start":S,"seed":N,"width":W,"height":H,"focus":true,"app":{…}}</c>;
/// every further line is one frame
/// <c>{"f":FRAME,"t":CLOCK,"focus":BOOL?,"in":[EVENT…]?,"ch":{"NAME":[ITEM…]}?}</c>, where an event is
/// <c>["k",KEYNAME,1|0]</c>, <c>["b",BUTTON,1|0]</c>, <c>["m",X,Y]</c>, <c>["t",1|0]</c>,
/// <c>["s",DX,DY]</c> or <c>["c",UTF16]</c>. Clock readings are written so they read back to the
/// same double. A line is written whole and flushed at the end of its frame, so a crash keeps
/// every finished frame; a reader drops an unfinished last line.
/// </summary>
internal static class SessionFormat
{
    public const string FormatName = "crema-session";
    public const int Version = 1;

    public static string HeaderLine(SessionHeader h)
    {
        var o = new JsonObject
        {
            ["format"] = FormatName,
            ["version"] = Version,
            ["start"] = h.StartClock,
            ["seed"] = h.Seed,
            ["width"] = h.Width,
            ["height"] = h.Height,
            ["focus"] = h.Focus,
        };
        if (h.App is not null)
        {
            // A JsonNode can have only one parent, so a copy goes into the line and the header's
            // own object stays free for another call.
            o["app"] = h.App.DeepClone();
        }
        return o.ToJsonString();
    }

    public static SessionHeader ReadHeader(string line)
    {
        JsonObject o = JsonNode.Parse(line) as JsonObject ?? throw new FormatException("the header is not a JSON object");
        string? format = (string?)o["format"];
        if (format != FormatName)
        {
            throw new FormatException($"not a session file (format '{format}', expected '{FormatName}')");
        }
        // A missing version counts as 0, which the check below refuses.
        int version = (int?)o["version"] ?? 0;
        if (version != Version)
        {
            throw new FormatException($"session file version {version} is not readable here (this build reads version {Version})");
        }
        // The four numbers are required. A missing focus reads as true, and an app that is not an
        // object reads as null.
        return new SessionHeader(
            Need<double>(o, "start"), Need<int>(o, "seed"), Need<int>(o, "width"), Need<int>(o, "height"),
            (bool?)o["focus"] ?? true, o["app"] is JsonObject app ? (JsonObject)app.DeepClone() : null);
    }

    public static string FrameLine(SessionFrame frame)
    {
        var o = new JsonObject { ["f"] = frame.Index, ["t"] = frame.ClockTime };
        // Null means the focus did not change; leaving the property out makes ReadFrame return
        // null again.
        if (frame.Focus is bool focus)
        {
            o["focus"] = focus;
        }
        if (frame.Input.Count > 0)
        {
            var events = new JsonArray();
            foreach (InputEvent e in frame.Input)
            {
                events.Add(Write(e));
            }
            o["in"] = events;
        }
        // Created at the first channel, so a frame without channels gets no "ch" property.
        JsonObject? channels = null;
        foreach (string name in frame.Channels)
        {
            channels ??= new JsonObject();
            var items = new JsonArray();
            foreach (JsonNode? item in frame.Items(name))
            {
                items.Add(item?.DeepClone());
            }
            channels[name] = items;
        }
        if (channels is not null)
        {
            o["ch"] = channels;
        }
        return o.ToJsonString();
    }

    public static SessionFrame ReadFrame(string line)
    {
        JsonObject o = JsonNode.Parse(line) as JsonObject ?? throw new FormatException("a frame line is not a JSON object");
        var input = new List<InputEvent>();
        if (o["in"] is JsonArray events)
        {
            foreach (JsonNode? e in events)
            {
                input.Add(Read(e as JsonArray ?? throw new FormatException("an input event is not an array")));
            }
        }
        // Only this line's own values are checked here; SessionPlayback.Parse checks that frame
        // numbers rise.
        var frame = new SessionFrame(Need<int>(o, "f"), Need<double>(o, "t"), (bool?)o["focus"], input);
        if (o["ch"] is JsonObject channels)
        {
            foreach ((string name, JsonNode? items) in channels)
            {
                foreach (JsonNode? item in items as JsonArray ?? throw new FormatException($"channel '{name}' is not an array"))
                {
                    // The copy has no parent, so it can be placed in another JSON tree. A JSON
                    // null is kept as a null item, while an empty array adds nothing and its
                    // channel is not listed.
                    frame.Add(name, item?.DeepClone());
                }
            }
        }
        return frame;
    }

    /// <summary>
    /// Keys are stored by name, not number. A move to (3.5, 2) becomes ["m",3.5,2]; kinds without
    /// an arm of their own are written as "c" with their code.
    /// </summary>
    private static JsonArray Write(InputEvent e) => e.Kind switch
    {
        InputEventKind.Key => new JsonArray("k", ((Key)e.Code).ToString(), e.Down ? 1 : 0),
        InputEventKind.Button => new JsonArray("b", e.Code, e.Down ? 1 : 0),
        InputEventKind.Move => new JsonArray("m", e.Vector.X, e.Vector.Y),
        InputEventKind.Touch => new JsonArray("t", e.Down ? 1 : 0),
        InputEventKind.Scroll => new JsonArray("s", e.Vector.X, e.Vector.Y),
        _ => new JsonArray("c", e.Code),
    };

    /// <summary>
    /// Inverse of Write: element 0 selects the kind, and any nonzero state number counts as down.
    /// </summary>
    private static InputEvent Read(JsonArray a)
    {
        string kind = (string?)a[0] ?? "";
        try
        {
            return kind switch
            {
                "k" => new InputEvent(InputEventKind.Key, (int)KeyNamed((string)a[1]!), (int)a[2]! != 0, default),
                "b" => new InputEvent(InputEventKind.Button, (int)a[1]!, (int)a[2]! != 0, default),
                "m" => new InputEvent(InputEventKind.Move, 0, false, new Vector2((float)a[1]!, (float)a[2]!)),
                "t" => new InputEvent(InputEventKind.Touch, 0, (int)a[1]! != 0, default),
                "s" => new InputEvent(InputEventKind.Scroll, 0, false, new Vector2((float)a[1]!, (float)a[2]!)),
                "c" => new InputEvent(InputEventKind.Text, (int)a[1]!, false, default),
                _ => throw new FormatException($"unknown input event kind '{kind}'"),
            };
        }
        catch (Exception e) when (e is not FormatException)
        {
            // For example, ["b",0] has no third element, and the index error is rethrown as a
            // FormatException so that the caller can add the line number.
            throw new FormatException($"input event {a.ToJsonString()} is malformed: {e.Message}", e);
        }
    }

    /// <summary>
    /// Enum.TryParse also accepts digits, so "13" could pass as whichever key has that value; the
    /// integer check refuses it.
    /// </summary>
    private static Key KeyNamed(string name) =>
        Enum.TryParse(name, ignoreCase: false, out Key key) && Enum.IsDefined(key) && !int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            ? key
            : throw new FormatException($"unknown key '{name}'");

    /// <summary>
    /// An absent property, a JSON null, an object or an array is reported as missing; a value of
    /// the wrong type, such as "f":"1", is reported with the expected type.
    /// </summary>
    private static T Need<T>(JsonObject o, string name)
    {
        try
        {
            return o[name] is JsonValue v ? v.GetValue<T>() : throw new FormatException($"'{name}' is missing");
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException($"'{name}' is not a {typeof(T).Name}", e);
        }
    }
}
