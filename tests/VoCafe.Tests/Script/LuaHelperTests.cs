/*
 * Checks LuaHelper from both sides: called directly by the host, and called by chunks through
 * CS.EngineUtils.LuaHelper. Tests that need scripts, frames or captured log output open a
 * ScriptHost, which they dispose at the end. Some numeric operations are plain Lua functions in
 * place of bridged members, so their results and their argument errors are tested from Lua as
 * well. Input, restart and weak-network settings are reached through static members, and the tests
 * that close input open it again.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Crema;
using Crema.EventSystems;
using EngineUtils;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

/// <summary>The script utility operations; the numeric ones also through their raw Lua functions.</summary>
public sealed class LuaHelperTests
{
    /// <summary>
    /// Shift counts wrap at 32, so 33 shifts by 1 and 36 by 4 (256 &gt;&gt; 4 is 16). The right
    /// shift keeps the sign: -8 by 1 is -4, and int.MinValue by 31 is -1.
    /// </summary>
    [Theory]
    [InlineData("BitSHL", 1, 33, 2)]
    [InlineData("BitSHL", 1, 31, int.MinValue)]
    [InlineData("BitSHL", 3, 0, 3)]
    [InlineData("BitSHR", -8, 1, -4)]
    [InlineData("BitSHR", int.MinValue, 31, -1)]
    [InlineData("BitSHR", 256, 36, 16)]
    [InlineData("BitOR", 0b1010, 0b0101, 0b1111)]
    [InlineData("BitXOR", 0b1110, 0b0101, 0b1011)]
    [InlineData("BitAND", -1, 0x7FFF, 0x7FFF)]
    [InlineData("BitNOT", 0, 0, -1)]
    [InlineData("BitNOT", int.MaxValue, 0, int.MinValue)]
    public void Bit_operations_on_32_bit_integers_agree_in_the_host_and_in_Lua(string op, int a, int b, int expected)
    {
        // BitNOT falls to the last arm and ignores b, which its rows fill with 0.
        int host = op switch
        {
            "BitSHL" => LuaHelper.BitSHL(a, b),
            "BitSHR" => LuaHelper.BitSHR(a, b),
            "BitOR" => LuaHelper.BitOR(a, b),
            "BitXOR" => LuaHelper.BitXOR(a, b),
            "BitAND" => LuaHelper.BitAND(a, b),
            _ => LuaHelper.BitNOT(a),
        };
        Assert.Equal(expected, host);

        using var s = new ScriptHost();
        string args = op == "BitNOT" ? $"{a}" : $"{a}, {b}";
        // Eval yields a 64-bit integer, so a negative result has to arrive sign-extended:
        // BitNOT(0) must be -1, not 4294967295.
        Assert.Equal((long)expected, s.Eval($"CS.EngineUtils.LuaHelper.{op}({args})"));
    }

    [Fact]
    public void The_raw_functions_stand_in_for_the_class_members_and_survive_a_restart()
    {
        using var s = new ScriptHost();
        // A raw function is a plain Lua function; bridged members are userdata.
        Assert.Equal("function", s.Eval("type(CS.EngineUtils.LuaHelper.BitAND)"));
        // The same paths must work after the restart, not just in the first Lua state the host set
        // up.
        s.Lume.Restart();
        Assert.Equal(4L, s.Eval("CS.EngineUtils.LuaHelper.BitAND(6, 12)"));
        // The cast unboxes, so it also checks the type: a Lua integer would arrive as a long and
        // throw here.
        double r = (double)s.Eval("CS.EngineUtils.LuaHelper.RandomFloat(2, 3)")!;
        Assert.InRange(r, 2, 3);
        double ms = (double)s.Eval("CS.EngineUtils.LuaHelper.GetMillisecond()")!;
        // The script read the clock before the host does, so its value should not be the larger
        // one. The range leaves a minute for a slow run and a millisecond above.
        Assert.InRange(ms, LuaHelper.GetMillisecond() - 60_000, LuaHelper.GetMillisecond() + 1);
        // Members without a raw stand-in still go through the bridge.
        Assert.Equal("a/b", s.Eval("CS.EngineUtils.LuaHelper.UrlPathCombine('a', 'b')"));
    }

    [Theory]
    [InlineData("BitAND(nil, 3)", "bad argument #1 to 'BitAND' (number expected, got nil)")]
    [InlineData("BitAND(3)", "bad argument #2 to 'BitAND' (number expected, got no value)")]
    [InlineData("BitOR('x', 1)", "bad argument #1 to 'BitOR' (number expected, got string)")]
    [InlineData("BitXOR(1, {})", "bad argument #2 to 'BitXOR' (number expected, got table)")]
    [InlineData("BitSHL(1.5, 1)", "bad argument #1 to 'BitSHL' (number has no integer representation)")]
    [InlineData("BitSHR(8, true)", "bad argument #2 to 'BitSHR' (number expected, got boolean)")]
    [InlineData("BitNOT()", "bad argument #1 to 'BitNOT' (number expected, got no value)")]
    [InlineData("RandomFloat(1, nil)", "bad argument #2 to 'RandomFloat' (number expected, got nil)")]
    public void A_raw_numeric_helper_given_a_wrong_argument_raises_a_Lua_error_at_the_call(string call, string message)
    {
        using var s = new ScriptHost();

        LuaException e = Assert.Throws<LuaException>(() => s.Env.DoString("local L = CS.EngineUtils.LuaHelper\nlocal r = L." + call + " return r"));

        Assert.Equal("[string \"chunk\"]:2: " + message, e.Message);
        // Under pcall the same error has to come back as a value. The last argument of find makes
        // it a plain text search, without Lua patterns.
        Assert.Equal([false, true], s.Env.DoString($"local L = CS.EngineUtils.LuaHelper local ok, e = pcall(function() return L.{call} end) return ok, e:find('bad argument', 1, true) ~= nil"));
    }

    /// <summary>
    /// A numeric string and a float with an integer value are accepted. Larger integers are cut to
    /// their low 32 bits, so 0x80000000, positive in Lua, comes back as int.MinValue. Extra
    /// arguments are ignored.
    /// </summary>
    [Theory]
    [InlineData("BitAND('6', 3)", 2L)]
    [InlineData("BitAND(6.0, 3)", 2L)]
    [InlineData("BitAND(0xFFFFFFFF, 0x0F)", 15L)]
    [InlineData("BitOR(0x80000000, 0)", (long)int.MinValue)]
    [InlineData("BitNOT(-1, 'ignored')", 0L)]
    public void Raw_numeric_helpers_take_numbers_as_Lua_takes_integer_arguments(string call, long expected)
    {
        using var s = new ScriptHost();

        Assert.Equal(expected, s.Eval("CS.EngineUtils.LuaHelper." + call));
    }

    /// <summary>
    /// Each row holds the rest of a chunk, where L is the helper class, and the values it must
    /// return. An out parameter comes back as a further result, hence "ok, p"; the extra
    /// parentheses in the shared-end row keep the first result alone. 9007199254740993 is 2^53 + 1,
    /// which a double cannot hold, so it shows that the integer passes through whole. The
    /// weak-network and input rows set their switch back before they return.
    /// </summary>
    public static TheoryData<string, object?[]> ScriptCalls => new()
    {
        { "return L.UrlPathCombine('http://h/', '/CDN'), L.PathCombine('save', 'a.json'), L.GetPathFileName('save/a.json')", ["http://h/CDN", "save/a.json", "a.json"] },
        { "return L.ConvertUnicodeToString(0x4E2D) == '中\0', L.LuaToString(9007199254740993)", [true, "9007199254740993"] },
        { "return L.EscapeURL('a b!'), L.UnEscapeURL('a+b%21')", ["a+b%21", "a b!"] },
        { "return L.ToBase64String('foobar'), L.FromBase64String('Zm9vYmFy')", ["Zm9vYmFy", "foobar"] },
        { "return L.RectContains(0, 0, 10, 10, CS.Crema.Vector2(10, 5)), L.RectContains(0, 0, 10, 10, CS.Crema.Vector2(0, 0))", [false, true] },
        { "return L.LineRectIntersection(CS.Crema.Vector2(5, 5), CS.Crema.Vector2(15, 5), CS.Crema.Rect(0, 0, 10, 10))", [true] },
        { "local ok, p = L.SegmentsInterPoint(CS.Crema.Vector2(0, 0), CS.Crema.Vector2(2, 2), CS.Crema.Vector2(0, 2), CS.Crema.Vector2(2, 0)) return ok, p.x, p.y", [true, 1.0, 1.0] },
        { "return (L.SegmentsInterPoint(CS.Crema.Vector2(0, 0), CS.Crema.Vector2(1, 1), CS.Crema.Vector2(1, 1), CS.Crema.Vector2(2, 0)))", [false] },
        { "return L.Cross(CS.Crema.Vector2(1, 2), CS.Crema.Vector2(3, 4))", [-2.0] },
        { "L.isSimualteWeakNet = true local v = L.isSimualteWeakNet L.isSimualteWeakNet = false return v", [true] },
        { "L.CloseInput() local closed = L.IsInputClosed L.OpenInput() return closed, L.IsInputClosed", [true, false] },
        { "L.MarkReStart() return L.IsReStartMarked", [true] },
        { "L.DebugTime('from a script') return type(L.GetMillisecond()), L.GetClipBoardString()", ["number", ""] },
    };

    [Theory]
    [MemberData(nameof(ScriptCalls))]
    public void Scripts_call_every_helper(string chunk, object?[] expected)
    {
        using var s = new ScriptHost();

        Assert.Equal(expected, s.Env.DoString("local L = CS.EngineUtils.LuaHelper " + chunk));
    }

    [Fact]
    public void Scripts_check_and_delete_files()
    {
        using var s = new ScriptHost();
        string folder = Directory.CreateTempSubdirectory("vocafe-lua-files-").FullName;
        try
        {
            string file = Path.Combine(folder, "a.txt");
            File.WriteAllText(file, "x");
            // Handing the paths over as globals keeps backslashes in them from being read as
            // escapes in the Lua source.
            s.Env.Set("Folder", folder);
            s.Env.Set("File", file);

            // The arguments of return run from left to right, so the file exists, is deleted and
            // is then gone. The second delete still gives true, because a missing file counts as
            // deleted.
            Assert.Equal([true, true, true, false, true], s.Env.DoString(
                "local L = CS.EngineUtils.LuaHelper return L.DirectoryExists(Folder), L.FileExists(File), L.FileDelete(File), L.FileExists(File), L.FileDelete(File)"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A slash is added when neither part has one and dropped when both do. An empty first part
    /// still gets the slash, so the result is "/b".
    /// </summary>
    [Theory]
    [InlineData("a/", "/b", "a/b")]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a", "/b", "a/b")]
    [InlineData("http://host:8080/", "/CDN/PC/1.0", "http://host:8080/CDN/PC/1.0")]
    [InlineData("", "b", "/b")]
    public void Url_join_puts_exactly_one_slash_between_the_parts(string a, string b, string expected) =>
        Assert.Equal(expected, LuaHelper.UrlPathCombine(a, b));

    [Fact]
    public void Path_helpers_use_forward_slashes()
    {
        Assert.Equal("save/slot1.json", LuaHelper.PathCombine("save", "slot1.json"));
        Assert.Equal("slot1.json", LuaHelper.GetPathFileName("save/slot1.json"));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foobar", "Zm9vYmFy")]
    [InlineData("咖啡", "5ZKW5ZWh")]
    public void Base64_is_the_standard_alphabet_with_padding(string text, string encoded)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(encoded, LuaHelper.ToBase64String(bytes));
        Assert.Equal(bytes, LuaHelper.FromBase64String(encoded));
    }

    /// <summary>
    /// 0x00420041 gives "AB": the low half 0x0041 is 'A' and the high half 0x0042 is 'B'. Two
    /// characters come back in each case, so a zero high half leaves a '\0' at the end that callers
    /// have to expect.
    /// </summary>
    [Theory]
    [InlineData(0x4E2D, "中\0")]
    [InlineData(0x00420041, "AB")]
    [InlineData(0x0041, "A\0")]
    [InlineData(-1, "\uFFFF\uFFFF")]
    public void ConvertUnicodeToString_reads_the_low_then_the_high_16_bits_as_UTF16(int num, string expected) =>
        Assert.Equal(expected, LuaHelper.ConvertUnicodeToString(num));

    /// <summary>
    /// A space becomes '+', and the other characters are escaped as their UTF-8 bytes in upper-case
    /// hex. Of the punctuation here, '-', '_', '.' and '*' stay as they are, while '!', '(', ')',
    /// '~' and the apostrophe do not.
    /// </summary>
    [Theory]
    [InlineData("a b&c=d", "a+b%26c%3Dd")]
    [InlineData("拿铁", "%E6%8B%BF%E9%93%81")]
    [InlineData("hi!(x)*~'", "hi%21%28x%29*%7E%27")]
    [InlineData("a-b_c.d", "a-b_c.d")]
    public void Url_escaping_is_the_web_form_escaping_and_round_trips(string url, string escaped)
    {
        Assert.Equal(escaped, LuaHelper.EscapeURL(url));
        Assert.Equal(url, LuaHelper.UnEscapeURL(escaped));
        // A value a script escapes is what a form with that field sends.
        var form = new Crema.Web.WebForm();
        form.AddField("v", url);
        Assert.Equal("v=" + escaped, Encoding.ASCII.GetString(form.Encode(out _)));
    }

    /// <summary>
    /// The maximum edges are outside: x = 10 fails for a rectangle from 0 to 10 while 9.99 passes.
    /// Rectangles that share an edge therefore never both claim a point on it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 9.99f, true)]
    [InlineData(10f, 5f, false)]
    [InlineData(5f, 10f, false)]
    [InlineData(-0.01f, 5f, false)]
    public void RectContains_includes_the_minimum_edges_only(float px, float py, bool inside) =>
        Assert.Equal(inside, LuaHelper.RectContains(0, 0, 10, 10, new Vector2(px, py)));

    /// <summary>
    /// The misses are, in order, a shared end point, an overlap on one line, two parallels, and
    /// lines that would meet at (1.5, 1.5), past the first segment's end at (1, 1).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, bool, Vector2> Segments => new()
    {
        { new(0, 0), new(2, 2), new(0, 2), new(2, 0), true, new(1, 1) },
        { new(0, 0), new(4, 0), new(1, -1), new(1, 3), true, new(1, 0) },
        { new(0, 0), new(1, 1), new(1, 1), new(2, 0), false, Vector2.Zero },
        { new(0, 0), new(2, 0), new(1, 0), new(3, 0), false, Vector2.Zero },
        { new(0, 0), new(1, 0), new(0, 1), new(1, 1), false, Vector2.Zero },
        { new(0, 0), new(1, 1), new(3, 0), new(0, 3), false, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Segments_cross_only_properly(Vector2 a, Vector2 b, Vector2 c, Vector2 d, bool crosses, Vector2 at)
    {
        Assert.Equal(crosses, LuaHelper.SegmentsInterPoint(a, b, c, d, out Vector2 hit));
        // A miss must set the out point to zero, so the crossing is told by the return value and
        // not by the point.
        Assert.Equal(at, hit);
    }

    /// <summary>
    /// The segment from (2, 2) to (8, 8) lies wholly inside and touches no edge, so it gives false;
    /// a caller that wants containment needs RectContains too. The last row passes to the left of
    /// the rectangle.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 15f, 5f, true)]
    [InlineData(-5f, 5f, 5f, 5f, true)]
    [InlineData(5f, -5f, 5f, 15f, true)]
    [InlineData(2f, 2f, 8f, 8f, false)]
    [InlineData(-5f, -5f, -1f, 20f, false)]
    public void A_segment_meets_a_rectangle_when_it_crosses_an_edge(float x0, float y0, float x1, float y1, bool expected) =>
        Assert.Equal(expected, LuaHelper.LineRectIntersection(new Vector2(x0, y0), new Vector2(x1, y1), new Rect(0, 0, 10, 10)));

    /// <summary>
    /// The value is 1 * 4 - 2 * 3 = -2; swapping the arguments would flip the sign.
    /// </summary>
    [Fact]
    public void Cross_is_the_z_of_the_cross_product() => Assert.Equal(-2f, LuaHelper.Cross(new Vector2(1, 2), new Vector2(3, 4)));

    [Fact]
    public void FileDelete_reports_success_for_a_missing_file_and_failure_with_a_log_line()
    {
        using var log = new LogCapture();
        string folder = Directory.CreateTempSubdirectory("vocafe-del-").FullName;
        try
        {
            string file = Path.Combine(folder, "a.txt");
            File.WriteAllText(file, "x");
            Assert.True(LuaHelper.FileExists(file));
            Assert.True(LuaHelper.FileDelete(file));
            Assert.False(LuaHelper.FileExists(file));
            Assert.True(LuaHelper.FileDelete(file));
            Assert.True(LuaHelper.DirectoryExists(folder));

            // A folder cannot be deleted as a file. The failure must come back as false with an
            // error line naming the path, not as an exception.
            Assert.False(LuaHelper.FileDelete(folder));
            Assert.Contains(log.Of(Crema.Diagnostics.LogSeverity.Error), l => l.Contains(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Time_and_text_helpers()
    {
        Assert.Equal("9223372036854775807", LuaHelper.LuaToString(long.MaxValue));
        // GetMillisecond counts local wall-clock time from 1970, so the zone's offset is added to
        // UTC; in a zone two hours ahead it is 7,200,000 more than the UTC count.
        double expected = (DateTime.UtcNow + TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow) - new DateTime(1970, 1, 1)).TotalMilliseconds;
        Assert.InRange(LuaHelper.GetMillisecond(), expected - 1000, expected + 1000);

        using var s = new ScriptHost();
        // Sets the mark from which the next DebugTime call measures.
        LuaHelper.DebugTime("boot");
        s.Frames(3);
        LuaHelper.DebugTime("three frames");
        // Takes the last [TIME] line, as the "boot" call may have logged one too.
        string last = s.Log.Of(Crema.Diagnostics.LogSeverity.Info).Last(l => l.StartsWith("[TIME] ", StringComparison.Ordinal));
        Assert.StartsWith("[TIME] three frames:", last);
        float seconds = float.Parse(last["[TIME] three frames:".Length..], CultureInfo.InvariantCulture);
        // Three frames of 1/30 second make 0.1, compared to three decimals. The time follows the
        // host's frames, not the real clock.
        Assert.Equal(3 / 30f, seconds, 3);
        Assert.Equal("", LuaHelper.GetClipBoardString());
    }

    [Fact]
    public void CloseInput_switches_the_event_system_off_until_OpenInput()
    {
        using var s = new ScriptHost();
        EventSystem events = new Node("EventSystem").AddComponent<EventSystem>();

        LuaHelper.CloseInput();
        // Closing input has to change both the component and the flag, so both are read after each
        // switch.
        Assert.False(events.Enabled);
        Assert.True(LuaHelper.IsInputClosed);
        LuaHelper.OpenInput();
        Assert.True(events.Enabled);
        Assert.False(LuaHelper.IsInputClosed);
    }
}
