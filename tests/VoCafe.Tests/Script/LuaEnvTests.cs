/*
 * Runs Lua chunks through a LuaEnv and checks what DoString hands back and how each kind of
 * failure reaches the host as a LuaException. xUnit builds a new instance for each test, so the
 * constructor and Dispose give each one an environment of its own. Several tests run a plain chunk
 * after the failing one, to show that the state still works.
 */
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv env = new();

    public LuaEnvTests()
    {
        // The chunks below reach ScriptProbe, a type of this assembly, through CS.
        env.ExposeAssembly(typeof(ScriptProbe).Assembly);
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void DoString_ReturnsWhatTheChunkReturns()
    {
        object?[] results = env.DoString("return 1 + 1, 'two', 2.5, true, nil");

        // Lua integers arrive as long and floats as double; the trailing nil keeps its place as
        // null.
        Assert.Equal([2L, "two", 2.5, true, null], results);
    }

    [Theory]
    [InlineData("error('boom')", "chunk\"]:1: boom")]
    [InlineData("local t = nil; return t.x", "attempt to index a nil value")]
    [InlineData("error({})", "table:")]
    [InlineData("local function deep() error('inside', 1) end deep()", "inside")]
    public void DoString_ErrorCarriesMessageAndTraceback_AndTheStateStaysUsable(string chunk, string expected)
    {
        int top = LuaNative.lua_gettop(env.State);

        LuaException e = Assert.Throws<LuaException>(() => env.DoString(chunk));

        Assert.Contains(expected, e.Message);
        Assert.StartsWith("stack traceback:", e.LuaStackTrace);
        Assert.Contains("chunk", e.LuaStackTrace);
        Assert.StartsWith(e.LuaStackTrace, e.StackTrace);
        // The same depth as before the call shows that the error left nothing on the stack.
        Assert.Equal(top, LuaNative.lua_gettop(env.State));
        Assert.Equal([3L], env.DoString("return 1 + 2"));
    }

    [Fact]
    public void DoString_SyntaxErrorNamesTheChunk()
    {
        LuaException e = Assert.Throws<LuaException>(() => env.DoString("x = = 1", "GameMain:Start()"));

        Assert.Contains("[string \"GameMain:Start()\"]:1:", e.Message);
        Assert.Equal([1L], env.DoString("return 1"));
    }

    [Fact]
    public void HostExceptionInsideLua_SurfacesWithTheHostException()
    {
        LuaException e = Assert.Throws<LuaException>(
            () => env.DoString("CS.VoCafe.Tests.Script.ScriptProbe.Fail('no beans')"));

        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("no beans", e.Message);
        Assert.Contains("stack traceback:", e.LuaStackTrace);
    }

    [Fact]
    public void ErrorInAFunctionPassedToAHostMethod_SurfacesThroughTheOuterCall()
    {
        LuaException e = Assert.Throws<LuaException>(() => env.DoString(
            "local function inner(x) error('spilled ' .. x) end\n" +
            "CS.VoCafe.Tests.Script.ScriptProbe.CallBack(inner, 3)"));

        Assert.NotNull(e.InnerException);
        Assert.Contains("spilled 3", e.Message);
        Assert.Contains("chunk\"]:2: in main chunk", e.LuaStackTrace);
        Assert.Equal([1L], env.DoString("return 1"));
    }
}
