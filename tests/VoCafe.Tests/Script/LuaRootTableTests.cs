/*
 * Runs Lua chunks in a new LuaEnv and compares what DoString returns with host values, to pin how
 * scripts reach host classes through the CS table and the utility functions typeof, cast and
 * binding. The constructor exposes the assembly that holds ScriptProbe and resets the probe,
 * because its static members outlive a test instance; Dispose closes the environment, then the
 * world, and resets the probe again. xUnit creates an instance per case, so no Lua global carries
 * over. Lua integers arrive as long, hence expected values such as 5L.
 */
using Crema;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

public sealed class LuaRootTableTests : IDisposable
{
    private const string Probe = "CS.VoCafe.Tests.Script.ScriptProbe";
    /// <summary>
    /// Nodes created by a script land in this world's active scene, which is where the construction
    /// test looks for them.
    /// </summary>
    private readonly World world = new(new ManualClock());
    private readonly LuaEnv env = new();

    public LuaRootTableTests()
    {
        env.ExposeAssembly(typeof(ScriptProbe).Assembly);
        ScriptProbe.Reset();
    }

    public void Dispose()
    {
        env.Dispose();
        world.Dispose();
        ScriptProbe.Reset();
    }

    [Theory]
    [InlineData($"return {Probe}.Greet('barista')", "hello barista")]
    [InlineData($"{Probe}.Counter = 5 return {Probe}.Counter", 5L)]
    [InlineData($"return {Probe}(12).Value", 12L)]
    [InlineData($"return {Probe}.Nested.Depth", 2L)]
    [InlineData($"return {Probe}(1).Mood == CS.VoCafe.Tests.Script.ScriptMood.Busy", true)]
    [InlineData($"return {Probe}(1).Mood == CS.VoCafe.Tests.Script.ScriptMood.Calm", false)]
    [InlineData("return CS.Crema.Node ~= nil and CS.Crema.Rendering.DrawQuad ~= nil", true)]
    [InlineData("return CS.VoCafe.Nothing == nil and CS.Nowhere == nil", true)]
    [InlineData($"return tostring({Probe})", "class VoCafe.Tests.Script.ScriptProbe")]
    [InlineData($"return typeof({Probe})", typeof(ScriptProbe))]
    [InlineData($"return binding.typeof({Probe}(1))", typeof(ScriptProbe))]
    [InlineData("return cast(2, CS.VoCafe.Tests.Script.ScriptMood) == CS.VoCafe.Tests.Script.ScriptMood.Busy", true)]
    [InlineData("return cast('Calm', CS.VoCafe.Tests.Script.ScriptMood) == CS.VoCafe.Tests.Script.ScriptMood.Calm", true)]
    [InlineData("return cast(3.9, CS.System.Int32)", 3L)]
    [InlineData($"return cast({Probe}(1), CS.Crema.Node)", null)]
    [InlineData($"return cast({Probe}(4), {Probe}).Value", 4L)]
    public void ScriptsReachHostClasses(string chunk, object? expected)
    {
        // CS.System.Int32 resolves only once int is exposed; the cast row needs it to turn 3.9
        // into 3.
        env.Expose(typeof(int));

        Assert.Equal([expected], env.DoString(chunk));
    }

    [Fact]
    public void UnknownStaticMember_IsAnError()
    {
        // A missing name under a namespace reads as nil, as in the CS.Nowhere row, but a missing
        // static member of a class raises an error that names it.
        LuaException e = Assert.Throws<LuaException>(() => env.DoString($"return {Probe}.NoSuchThing"));

        Assert.Contains("NoSuchThing", e.Message);
    }

    [Fact]
    public void RootAndUtilityTablesSurviveClearingEveryOtherGlobal()
    {
        // Lua allows setting existing fields to nil while pairs walks the table. collectgarbage
        // has to be in keep because it is looked up after the loop.
        env.DoString($$"""
            local keep = { [{{Quote(LuaEnv.RootTableName)}}] = true, [{{Quote(LuaEnv.UtilityTableName)}}] = true,
                _G = true, pairs = true, collectgarbage = true }
            for k in pairs(_G) do if not keep[k] then _G[k] = nil end end
            collectgarbage('collect')
            """);

        Assert.Equal(["hello again", true], env.DoString($"return {Probe}.Greet('again'), binding.isnull(nil)"));
    }

    [Fact]
    public void IsNull_TellsDestroyedEngineObjectsFromLiveOnes()
    {
        var live = new Node("live");
        var gone = new Node("gone");
        // The variable stays a non-null C# reference, so isnull can answer true for it only by
        // asking the engine whether the object is destroyed.
        CremaObject.DestroyImmediate(gone);

        env.Set("Live", live);
        env.Set("Gone", gone);

        Assert.Equal(
            [false, true, true, false, false],
            env.DoString("local n = binding.isnull return n(Live), n(Gone), n(nil), n(0), n({})"));
    }

    [Fact]
    public void ScriptsConstructEngineObjects_AndTheHostSeesThem()
    {
        object?[] r = env.DoString("local cup = CS.Crema.Node('cup') cup.Tag = 'Drink' return cup, cup.Transform ~= nil");

        Node cup = Assert.IsType<Node>(r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal("Drink", cup.Tag);
        Assert.Contains(cup, world.Scenes.ActiveScene.GetRootNodes());
    }

    [Fact]
    public void HostFunctionsWorkInsideCoroutines()
    {
        // The first resume passes 'co' as a and gets the yielded isnull(nil), which is true; the
        // second sends 7, which becomes y.
        object?[] r = env.DoString($$"""
            local co = coroutine.create(function(a)
                local x = {{Probe}}.Greet(a)
                local y = coroutine.yield(binding.isnull(nil))
                return x, typeof({{Probe}}), y
            end)
            local _, first = coroutine.resume(co, 'co')
            local _, x, name, y = coroutine.resume(co, 7)
            return first, x, name, y
            """);

        Assert.Equal([true, "hello co", typeof(ScriptProbe), 7L], r);
    }

    /// <summary>
    /// Does no escaping, so it suits only names without quotes or backslashes.
    /// </summary>
    private static string Quote(string s) => "'" + s + "'";
}
