using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Core;
using Crema;
using Crema.EventSystems;
using Crema.Platform;
using Crema.Web;
using Vo;

namespace EngineUtils;

/// <summary>
/// Small services for the scripts that Lua lacks or that need the engine: 32-bit bit operations,
/// paths and files, URLs, Base64, time, the clipboard, switching UI input off and on, and 2D
/// geometry on plain numbers and vectors. The numeric operations are also raw host functions,
/// so scripts may call them every frame without cost beyond the call.
/// </summary>
public static class LuaHelper
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>A flag for the scripts' own weak-network simulation, per world; the framework never reads it.</summary>
    public static bool isSimualteWeakNet
    {
        get => WorldState<LuaHelperState>.Existing?.IsSimulateWeakNet ?? false;
        set => WorldState<LuaHelperState>.Set(nameof(LuaHelper), !value, s => s.IsSimulateWeakNet = value);
    }

    public static int BitSHL(int num, int i) => num << i;

    /// <summary>Arithmetic shift: the sign bit is kept.</summary>
    public static int BitSHR(int num, int i) => num >> i;

    public static int BitOR(int a, int b) => a | b;

    public static int BitXOR(int a, int b) => a ^ b;

    public static int BitAND(int a, int b) => a & b;

    public static int BitNOT(int num) => ~num;

    /// <summary>A uniform random number from <paramref name="a"/> to <paramref name="b"/>, both included.</summary>
    public static float RandomFloat(float a, float b) => a + (b - a) * RandomUnit();

    /// <summary>Joins two URL parts with exactly one slash between them.</summary>
    public static string UrlPathCombine(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return WebUrl.Combine(a, b);
    }

    /// <summary>The platform's path join, with forward slashes only.</summary>
    public static string PathCombine(string a, string b) => Path.Combine(a, b).Replace('\\', '/');

    public static string GetPathFileName(string p) => Path.GetFileName(p);

    public static bool FileExists(string p) => File.Exists(p);

    public static bool DirectoryExists(string p) => Directory.Exists(p);

    /// <summary>Deletes the file; true also when it did not exist, false (logged) on an error.</summary>
    public static bool FileDelete(string p)
    {
        try
        {
            File.Delete(p);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return false;
        }
    }

    /// <summary>The system clipboard's text; empty without a window.</summary>
    public static string GetClipBoardString() =>
        World.HasCurrent ? World.Current.GetService<IClipboard>()?.GetText() ?? string.Empty : string.Empty;

    /// <summary>The four bytes of <paramref name="num"/>, little-endian, read as two UTF-16 code
    /// units: the low 16 bits first, then the high 16 bits.</summary>
    public static string ConvertUnicodeToString(int num)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, num);
        return System.Text.Encoding.Unicode.GetString(bytes);
    }

    /// <summary>Form-style URL escaping, the web-request layer's own: letters, digits and "*-._"
    /// stay, a space becomes '+', every other UTF-8 byte becomes "%XX".</summary>
    public static string EscapeURL(string url) => WebUrl.EscapeFormValue(url);

    /// <summary>The inverse of <see cref="EscapeURL"/>: '+' becomes a space, then "%XX" is decoded.</summary>
    public static string UnEscapeURL(string url) => WebUrl.UnescapeFormValue(url);

    public static string ToBase64String(byte[] bytes) => Convert.ToBase64String(bytes);

    public static byte[] FromBase64String(string s) => Convert.FromBase64String(s);

    /// <summary>Milliseconds from 1970-01-01 00:00 to the current local wall-clock time.</summary>
    public static double GetMillisecond()
    {
        DateTime utc = DateTime.UtcNow;
        DateTime local = DateTime.SpecifyKind(utc + TimeZoneInfo.Local.GetUtcOffset(utc), DateTimeKind.Unspecified);
        return (local - Epoch).TotalMilliseconds;
    }

    /// <summary>Logs "[TIME] key:seconds" since the previous call (the first from start-up).</summary>
    public static void DebugTime(string key)
    {
        float now = Crema.Time.RealtimeSinceStartup;
        LuaHelperState state = State;
        Log.Info("[TIME] " + key + ":" + (now - state.PrevTime).ToString(CultureInfo.InvariantCulture));
        state.PrevTime = now;
    }

    /// <summary>Decimal text of a 64-bit integer, so scripts print it without loss.</summary>
    public static string LuaToString(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stops the UI from receiving input (the current event system is switched off).</summary>
    public static void CloseInput()
    {
        LuaHelperState state = State;
        if (CremaObject.IsNull(state.ClosedEventSystem))
        {
            state.ClosedEventSystem = EventSystem.Current;
        }
        if (!CremaObject.IsNull(state.ClosedEventSystem))
        {
            state.ClosedEventSystem!.Enabled = false;
        }
        state.IsInputClosed = true;
    }

    /// <summary>Switches the event system that <see cref="CloseInput"/> turned off back on.</summary>
    public static void OpenInput()
    {
        LuaHelperState? state = WorldState<LuaHelperState>.Existing;
        if (state is null)
        {
            return;
        }
        if (!CremaObject.IsNull(state.ClosedEventSystem))
        {
            state.ClosedEventSystem!.Enabled = true;
        }
        state.IsInputClosed = false;
    }

    /// <summary>True between <see cref="CloseInput"/> and <see cref="OpenInput"/>.</summary>
    public static bool IsInputClosed => WorldState<LuaHelperState>.Existing?.IsInputClosed ?? false;

    /// <summary>Sets a mark for the scripts; nothing else happens.</summary>
    public static void MarkReStart() => State.IsRestartMarked = true;

    /// <summary>True once <see cref="MarkReStart"/> ran in this world.</summary>
    public static bool IsReStartMarked => WorldState<LuaHelperState>.Existing?.IsRestartMarked ?? false;

    /// <summary>Whether <paramref name="point"/> is in the rectangle at (x, y) of size (w, h): the
    /// minimum edges belong to it, the maximum edges do not.</summary>
    public static bool RectContains(float x, float y, float w, float h, Vector2 point) =>
        point.X >= x && point.X < x + w && point.Y >= y && point.Y < y + h;

    /// <summary>Whether the segment properly crosses an edge of the rectangle (left, bottom, right,
    /// top are tried in that order). A segment wholly inside crosses none.</summary>
    public static bool LineRectIntersection(Vector2 lineStartPoint, Vector2 lineEndPoint, Rect rectangle)
    {
        var min = new Vector2(rectangle.XMin, rectangle.YMin);
        var max = new Vector2(rectangle.XMax, rectangle.YMax);
        return SegmentsInterPoint(lineStartPoint, lineEndPoint, min, new Vector2(min.X, max.Y), out _)
            || SegmentsInterPoint(lineStartPoint, lineEndPoint, min, new Vector2(max.X, min.Y), out _)
            || SegmentsInterPoint(lineStartPoint, lineEndPoint, new Vector2(max.X, min.Y), max, out _)
            || SegmentsInterPoint(lineStartPoint, lineEndPoint, new Vector2(min.X, max.Y), max, out _);
    }

    /// <summary>
    /// Whether segment a–b properly crosses segment c–d, and where. Each segment's ends must lie
    /// strictly on opposite sides of the other's line, so touching at an end or overlapping along
    /// a line is no crossing (<paramref name="IntrPos"/> is then zero).
    /// </summary>
    public static bool SegmentsInterPoint(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 IntrPos)
    {
        IntrPos = Vector2.Zero;
        if (Cross(b - a, c - a) * Cross(b - a, d - a) >= 0f)
        {
            return false;
        }
        if (Cross(d - c, a - c) * Cross(d - c, b - c) >= 0f)
        {
            return false;
        }
        float t = ((a.X - c.X) * (d.Y - c.Y) - (a.Y - c.Y) * (d.X - c.X))
                  / ((b.Y - a.Y) * (d.X - c.X) - (b.X - a.X) * (d.Y - c.Y));
        IntrPos = a + t * (b - a);
        return true;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static LuaHelperState State => WorldState<LuaHelperState>.OfCurrent(nameof(LuaHelper));

    /// <summary>A uniform number in [0, 1], 1 included.</summary>
    internal static float RandomUnit() => GameRandom.Current.Next(0, (1 << 24) + 1) / (float)(1 << 24);
}
