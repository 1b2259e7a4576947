using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using EngineUtils;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Benchmarks;

/// <summary>
/// Host functions scripts may call every frame, as the scripts call them
/// (<c>CS.EngineUtils.LuaHelper.BitAND</c>, cached in a local): a Lua loop of 1,000 calls per
/// operation against the same loop calling a bare function pointer that does the same work.
/// The bridged BitAND (the reflection path) is there for reference, with a class member reached
/// through <c>CS</c> as scripts reach it, whose arguments the binding checks on every call.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(5)]
[IterationCount(30)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptHostFunctionBenchmarks
{
    private const int Calls = 1000;
    private LuaEnv env = null!;
    private LuaFunctionRef bitAndFloor = null!;
    private LuaFunctionRef bitAnd = null!;
    private LuaFunctionRef bitAndBridged = null!;
    private LuaFunctionRef crossMember = null!;
    private LuaFunctionRef randomFloor = null!;
    private LuaFunctionRef random = null!;

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv();
        LuaHelperRawFunctions.Register(env);
        LuaNativeFloor.RegisterBitAnd(env.State, "FloorBitAND");
        LuaNativeFloor.RegisterRandomFloat(env.State, "FloorRandomFloat");
        MethodInfo managed = typeof(LuaHelper).GetMethod(nameof(LuaHelper.BitAND))!;
        env.Interpreter.RegisterFunction("BridgedBitAND", managed);
        bitAndFloor = Loop("local f = FloorBitAND local x = 0 for i = 1, 1000 do x = x + f(i, 1023) end");
        bitAnd = Loop("local f = CS.EngineUtils.LuaHelper.BitAND local x = 0 for i = 1, 1000 do x = x + f(i, 1023) end");
        bitAndBridged = Loop("local f = BridgedBitAND local x = 0 for i = 1, 1000 do x = x + f(i, 1023) end");
        crossMember = Loop("local f, a, b = CS.EngineUtils.LuaHelper.Cross, CS.Crema.Vector2(1, 2), CS.Crema.Vector2(3, 4) local x = 0 for i = 1, 1000 do x = x + f(a, b) end");
        randomFloor = Loop("local f = FloorRandomFloat local x = 0 for i = 1, 1000 do x = x + f(0.5, 2.5) end");
        random = Loop("local f = CS.EngineUtils.LuaHelper.RandomFloat local x = 0 for i = 1, 1000 do x = x + f(0.5, 2.5) end");
    }

    private LuaFunctionRef Loop(string body)
    {
        env.DoString("Loop = function() " + body + " end");
        return env.GetFunction("Loop")!;
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [BenchmarkCategory("BitAND"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "floor: bare function pointer")]
    public void BitAndFloor() => bitAndFloor.Call();

    [BenchmarkCategory("BitAND"), Benchmark(OperationsPerInvoke = Calls, Description = "LuaHelper.BitAND (raw member)")]
    public void BitAnd() => bitAnd.Call();

    [BenchmarkCategory("BitAND"), Benchmark(OperationsPerInvoke = Calls, Description = "reference: bridged BitAND")]
    public void BitAndBridged() => bitAndBridged.Call();

    [BenchmarkCategory("BitAND"), Benchmark(OperationsPerInvoke = Calls, Description = "reference: class member LuaHelper.Cross(a, b), checked")]
    public void CrossMember() => crossMember.Call();

    [BenchmarkCategory("RandomFloat"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "floor: bare function pointer")]
    public void RandomFloor() => randomFloor.Call();

    [BenchmarkCategory("RandomFloat"), Benchmark(OperationsPerInvoke = Calls, Description = "LuaHelper.RandomFloat (raw member)")]
    public void Random() => random.Call();
}
