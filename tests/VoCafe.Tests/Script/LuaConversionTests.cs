/*
 * Checks conversions between Lua values and host types: sequences passed as arrays or lists, and
 * Crema's vectors, quaternions, colours and rectangles built from plain numbers. Most tests are
 * data rows that pair a chunk with its expected results or error text, and each chunk gets a
 * prefix with short local names for the host classes. The constructor exposes the test assembly so
 * that scripts can reach ScriptProbe. Results come back as long for Lua integers and double for
 * Lua floats, so expected values must use the matching type.
 */
using Crema;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

/// <summary>What scripts pass where the host takes arrays and lists, and the math value types
/// scripts make and read with plain numbers.</summary>
public sealed class LuaConversionTests : IDisposable
{
    /// <summary>
    /// Put directly in front of a chunk, so the trailing space is needed, and P stays local to that
    /// chunk.
    /// </summary>
    private const string Probe = "local P = CS.VoCafe.Tests.Script.ScriptProbe ";
    private const string Math = "local V2, V3, V4 = CS.Crema.Vector2, CS.Crema.Vector3, CS.Crema.Vector4 ";
    /// <summary>
    /// Created for the scripts that make nodes; the tests touch it again just to dispose it, after
    /// the Lua environment.
    /// </summary>
    private readonly World world = new(new ManualClock());
    private readonly LuaEnv env = new();

    public LuaConversionTests() => env.ExposeAssembly(typeof(ScriptProbe).Assembly);

    public void Dispose()
    {
        env.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Rows cover overload choice (Join with a plain string gives "one x"), whole floats taken as
    /// integers (3.0 in Sum), enums by number or name, nested and empty tables, and calls from
    /// inside a coroutine. The Scaled results match the constructor's number times the items: 2 *
    /// 1.5 * 2 = 6. The row with P(3) calls twice and gets 3 * 3 = 9, so the first call left no
    /// trace.
    /// </summary>
    public static TheoryData<string, object?[]> Sequences => new()
    {
        { "return P.Join({'a', 'b', 'c'})", ["a+b+c"] },
        { "return P.Join('x')", ["one x"] },
        { "return P.Join({})", [""] },
        { "return P.Join({1, 2.5})", ["1+2.5"] },
        { "return P.Sum({1, 2, 3.0})", [6L] },
        { "return P.SumFloats({0.5, 0.25})", [0.75] },
        { "return P.Count({'a', 'b'}), P.Count({'a'}, 2)", [2L, 3L] },
        { "return P.Moods({1, 'Busy'})", ["Calm,Busy"] },
        { "return P.Cells({{1, 2}, {3}, {}})", [3L] },
        { "return P.Names({CS.Crema.Node('a'), CS.Crema.Node('b')})", ["a,b"] },
        { "return P.Bytes({1, 2, 255}), P.Bytes('abcd')", [3L, 4L] },
        { "return P.CallEach({function(x) return x + 1 end, function(x) return x * 5 end})", [7L] },
        { "return P(2):Scaled({1.5, 2})", [6L] },
        { "local p = P(3) p:Scaled({2}) return p:Scaled({3}), P(4):Scaled({0.5})", [9L, 2L] },
        { "return coroutine.wrap(function() local p = P(5) coroutine.yield(P.Join({'x', 'y'}) .. p:Scaled({2})) end)()", ["x+y10"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_Lua_sequence_becomes_the_array_or_list_a_method_takes(string chunk, object?[] expected) =>
        Assert.Equal(expected, env.DoString(Probe + chunk));

    /// <summary>
    /// Messages count items from 1 and nest for inner tables, as in "item 2: item 1". A fraction
    /// and a whole number too large for Int32 are refused with different texts.
    /// </summary>
    [Theory]
    [InlineData("P.Sum({1, 'x'})", "bad argument #1 to 'Sum' (item 2: number expected, got string)")]
    [InlineData("P.Sum({1.5})", "bad argument #1 to 'Sum' (item 1: number has no integer representation)")]
    [InlineData("P.Sum({2^40})", "bad argument #1 to 'Sum' (item 1: 1099511627776 is out of range for Int32)")]
    [InlineData("P.Join({'a', {}})", "bad argument #1 to 'Join' (item 2: string expected, got table)")]
    [InlineData("P.Moods({'Angry'})", "bad argument #1 to 'Moods' (item 1: ScriptMood has no member 'Angry')")]
    [InlineData("P.Names({CS.Crema.Node('a'), 5})", "bad argument #1 to 'Names' (item 2: Node expected, got number)")]
    [InlineData("P.Cells({{1}, {'x'}})", "bad argument #1 to 'Cells' (item 2: item 1: number expected, got string)")]
    [InlineData("P(1):Scaled({true})", "bad argument #1 to 'Scaled' (item 1: number expected, got boolean)")]
    public void An_item_that_does_not_convert_is_a_Lua_error_at_the_call(string call, string message)
    {
        LuaException e = Assert.Throws<LuaException>(() => env.DoString(Probe + "\n" + call));

        Assert.Equal("[string \"chunk\"]:2: " + message, e.Message);
        // The call still works afterwards, and a script may catch the error.
        Assert.Equal([false, "a+b"], env.DoString(Probe + $"local ok = pcall(function() {call} end) return ok, P.Join({{'a', 'b'}})"));
    }

    /// <summary>
    /// The first call must not fix how later arguments are read. Bytes takes a host value and then
    /// a Lua string, or the reverse, and must return the length of the second: 4 or 2.
    /// </summary>
    [Theory]
    [InlineData("P.Bytes(CS.EngineUtils.LuaHelper.FromBase64String('Zm8=')) return P.Bytes('abcd')", 4L)]
    [InlineData("P.Bytes('abcd') return P.Bytes(CS.EngineUtils.LuaHelper.FromBase64String('Zm8='))", 2L)]
    [InlineData("P.CallBack(function(x) return x end, 1) return P.CallBack(CS.VoCafe.Tests.Script.ScriptProbe.Twice or function(x) return x * 3 end, 2)", 6L)]
    public void A_method_called_again_with_arguments_of_another_kind_still_converts_them(string chunk, long expected) =>
        Assert.Equal([expected], env.DoString(Probe + chunk));

    /// <summary>
    /// The wrong argument follows a successful call to the same method, so checks must still run
    /// once the method has been used. Nil is refused for a number, not read as 0, and a lone 7 does
    /// not count as a sequence.
    /// </summary>
    [Theory]
    [InlineData("P.CallBack(function(x) return x end, 1)", "P.CallBack(function(x) return x end, 'x')", "bad argument #2 to 'CallBack' (number expected, got string)")]
    [InlineData("P.CallBack(function(x) return x end, 1)", "P.CallBack(function(x) return x end, nil)", "bad argument #2 to 'CallBack' (number expected, got nil)")]
    [InlineData("P.Greet('a')", "P.Greet({})", "bad argument #1 to 'Greet' (string expected, got table)")]
    [InlineData("P(1):Scaled({1})", "P(1):Scaled(7)", "bad argument #1 to 'Scaled' (sequence of number expected, got number)")]
    public void A_wrong_argument_after_a_good_call_is_a_Lua_error(string good, string wrong, string message)
    {
        env.DoString(Probe + good);

        LuaException e = Assert.Throws<LuaException>(() => env.DoString(Probe + wrong));

        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Members can be read in lower or upper case (v.x, v.X), and an unknown one reads as nil.
    /// Expected numbers follow from the parts: V3 with y set to 7 sums to 1 + 7 + 3 = 11, and the
    /// rectangle (1, 2, 3, 4) has xMax 1 + 3 = 4 and yMax 2 + 4 = 6. A colour given three numbers
    /// gets alpha 1.
    /// </summary>
    public static TheoryData<string, object?[]> ValueTypes => new()
    {
        { "local v = V2(1, 2) return v.x, v.y, v.X", [1.0, 2.0, 1.0] },
        { "local v = V3(1, 2, 3) v.y = 7 return v.x + v.y + v.z", [11.0] },
        { "local v = V4(1, 2, 3, 4) return v.w, v.z", [4.0, 3.0] },
        { "return (V2(1, 2) + V2(3, 4)).y, (V3(1, 1, 1) * 2).z, V2(1, 2) == V2(1, 2)", [6.0, 2.0, true] },
        { "return V3.zero.x, V3.one.y, V2.unitX.x, V3.Lerp(V3.zero, V3.one, 0.5).z", [0.0, 1.0, 1.0, 0.5] },
        { "local q = CS.Crema.Quaternion.identity return q.x, q.y, q.z, q.w", [0.0, 0.0, 0.0, 1.0] },
        { "local q = CS.Crema.Quaternion(0, 0, 1, 0) return q.z, q.isIdentity", [1.0, false] },
        { "local c = CS.Crema.Color(1, 0.5, 0) return c.r, c.g, c.b, c.a", [1.0, 0.5, 0.0, 1.0] },
        { "return CS.Crema.Color.white.g, CS.Crema.Color(0, 0, 0, 0.25):WithAlpha(0.5).a", [1.0, 0.5] },
        { "local r = CS.Crema.Rect(1, 2, 3, 4) return r.x, r.y, r.width, r.height, r.xMax, r.yMax", [1.0, 2.0, 3.0, 4.0, 4.0, 6.0] },
        { "local r = CS.Crema.Rect(0, 0, 4, 2) return r.center.x, r.size.y, r.min.x, r.max.y", [2.0, 2.0, 0.0, 2.0] },
        { "return V2(1, 2).nothing, tostring(V2)", [null, "class Crema.Vector2"] },
        { "local n = CS.Crema.Node('n') n.Transform.Position = V3(1, 2, 3) return n.Transform.Position.y", [2.0] },
    };

    [Theory]
    [MemberData(nameof(ValueTypes))]
    public void Scripts_make_and_read_vectors_quaternions_colours_and_rectangles_with_plain_numbers(string chunk, object?[] expected) =>
        Assert.Equal(expected, env.DoString(Math + chunk));

    [Fact]
    public void Conversions_survive_a_script_clearing_every_global()
    {
        // Lua allows fields to be set to nil while pairs walks the table. Library globals such as
        // string and tostring disappear, so conversions cannot depend on looking them up by name
        // at call time.
        env.DoString("""
            local keep = { CS = true, _G = true, pairs = true, collectgarbage = true }
            for k in pairs(_G) do if not keep[k] then _G[k] = nil end end
            collectgarbage('collect')
            """);

        Assert.Equal(["a+b", 2.0], env.DoString(
            "return CS.VoCafe.Tests.Script.ScriptProbe.Join({'a', 'b'}), CS.Crema.Vector2(1, 2).y"));
    }

    [Fact]
    public void A_script_clones_a_node_under_a_parent()
    {
        // Two arguments once fell through to the generic component overload and killed the process.
        object?[] got = env.DoString("""
            local O = CS.Crema.CremaObject
            local parent = CS.Crema.Node('Parent')
            local line = CS.Crema.Node('Line')
            line.Transform.LocalPosition = CS.Crema.Vector3(1, 2, 3)
            local a = O.Instantiate(line, parent.Transform)
            local b = O.Instantiate(a, parent.Transform)
            return a.Transform.Parent == parent.Transform, a.Name, b.Transform.LocalPosition.y, parent.Transform.ChildCount
            """);

        // Cloning keeps the local position (y stays 2, even in the clone of a clone), adds
        // "(Clone)" to the name, and puts both copies under the parent, giving two children.
        Assert.Equal([true, "Line(Clone)", 2.0, 2L], got);
    }
}
