/*
 * Checks static delegate slots on a host class that scripts fill with Lua functions. Tests assign
 * through the Lua global Probe, call the delegate from C# and read the effect back from Lua.
 * Ownership is checked by counting: a filled slot adds one to LiveReferenceCount, and emptying it,
 * by nil from Lua or by LuaCallback.Release from the host, must bring the count back to baseline.
 * The slots are static, so the probe is reset before and after each test.
 */
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

public sealed class LuaStaticSlotTests : IDisposable
{
    private const string Probe = "CS.VoCafe.Tests.Script.ScriptProbe";
    private readonly LuaEnv env = new();
    /// <summary>
    /// Taken after Probe has been set, so references held by the set-up itself do not count against
    /// a test.
    /// </summary>
    private readonly int baseline;

    public LuaStaticSlotTests()
    {
        env.ExposeAssembly(typeof(ScriptProbe).Assembly);
        ScriptProbe.Reset();
        env.DoString($"Probe = {Probe}");
        baseline = env.LiveReferenceCount;
    }

    public void Dispose()
    {
        env.Dispose();
        ScriptProbe.Reset();
    }

    [Fact]
    public void ScriptAssignsAFunction_HostCallsIt()
    {
        env.DoString("Got = {} Probe.OnReceive = function(s) Got[#Got + 1] = s end Probe.Twice = function(n) return n * 2 end");

        ScriptProbe.OnReceive!("order 1");
        ScriptProbe.OnReceive!("order 2");

        // Here Lua calls the slot and gets a Lua integer, 16L; the next line calls the same
        // delegate from C# and gets an int.
        Assert.Equal(["order 1", "order 2", 16L], env.DoString($"return Got[1], Got[2], {Probe}.Twice(8)"));
        Assert.Equal(16, ScriptProbe.Twice!(8));
        Assert.True(LuaCallback.IsLuaFunction(ScriptProbe.OnReceive));
    }

    [Fact]
    public void PropertySlotsWorkToo()
    {
        env.DoString("Probe.OnMixed = function(i, f, s) Mixed = s .. i .. f end");

        ScriptProbe.OnMixed!(3, 0.5f, "m");

        // Concatenation gives "m" .. 3 .. 0.5: the int arrives as a Lua integer, so it prints as 3
        // and not 3.0.
        Assert.Equal(["m30.5"], env.DoString("return Mixed"));
    }

    [Fact]
    public void SettingNil_EmptiesTheSlotAndReleasesTheReference()
    {
        env.DoString("Probe.OnReceive = function(s) end");
        // Holds on to the delegate past the release, to show that a stale copy throws instead of
        // calling a function that has been let go.
        Action<string> held = ScriptProbe.OnReceive!;
        Assert.Equal(baseline + 1, env.LiveReferenceCount);

        env.DoString("Probe.OnReceive = nil");

        Assert.Null(ScriptProbe.OnReceive);
        Assert.Equal(baseline, env.LiveReferenceCount);
        Assert.Throws<ObjectDisposedException>(() => held("late"));
    }

    [Fact]
    public void Reassigning_ReleasesThePreviousFunction()
    {
        // Each function embeds its own i, so the answer n49 proves the last one is in place, and
        // the count shows the other 49 were released.
        for (int i = 0; i < 50; i++)
        {
            env.DoString($"Probe.OnReceive = function(s) Last = s .. {i} end");
        }

        ScriptProbe.OnReceive!("n");

        Assert.Equal(["n49"], env.DoString("return Last"));
        Assert.Equal(baseline + 1, env.LiveReferenceCount);
    }

    [Fact]
    public void HostRelease_EmptiesTheSlotAndReleasesTheReference()
    {
        env.DoString("Probe.OnReceive = function(s) end Probe.Twice = function(n) return n end");

        // Passing the field by ref lets Release empty the slot as well as drop the reference.
        LuaCallback.Release(ref ScriptProbe.OnReceive);
        LuaCallback.Release(ref ScriptProbe.Twice);

        Assert.Null(ScriptProbe.OnReceive);
        Assert.Equal(baseline, env.LiveReferenceCount);
    }

    [Fact]
    public void ErrorInsideTheSlotFunction_SurfacesWhereTheHostInvokesIt()
    {
        // The newline puts error() on the second line of the chunk, which the ":2:" below checks.
        env.DoString("Probe.OnReceive = function(s)\n  error('cannot read ' .. s)\nend");

        LuaException e = Assert.Throws<LuaException>(() => ScriptProbe.OnReceive!("packet"));

        Assert.Contains("chunk\"]:2: cannot read packet", e.Message);
        Assert.Contains("stack traceback:", e.LuaStackTrace);
        ScriptProbe.OnReceive = null;
    }

    [Theory]
    [InlineData("Probe.OnReceive = 5", "takes a function of type Action<String> or nil")]
    [InlineData("Probe.OnReceive = {}", "takes a function")]
    [InlineData("Probe.Fixed = function() end", "Fixed")]
    public void WrongAssignments_AreErrorsNotSilentNoOps(string chunk, string expected)
    {
        LuaException e = Assert.Throws<LuaException>(() => env.DoString(chunk));

        Assert.Contains(expected, e.Message);
        Assert.Null(ScriptProbe.OnReceive);
        // A refused assignment must leave no reference behind, even where the value was a real
        // function, as in the Fixed row.
        Assert.Equal(baseline, env.LiveReferenceCount);
    }

    [Fact]
    public void AssigningTheSlotItsOwnValue_KeepsTheCallbackAlive()
    {
        env.DoString("Probe.OnReceive = function(s) Via = s end");

        // Old and new value are the same callback here, so releasing the old one as in a normal
        // reassignment would kill the function being stored.
        env.DoString("Probe.OnReceive = Probe.OnReceive");
        ScriptProbe.OnReceive!("still here");

        Assert.Equal(["still here"], env.DoString("return Via"));
    }
}
