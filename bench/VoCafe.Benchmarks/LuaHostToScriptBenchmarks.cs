/*
 * Times one call from C# into the same Lua function by four routes: a registry reference with a
 * bare protected call, a LuaFunctionRef, a typed delegate and an NLua function. Setup defines the
 * function once and takes every handle from that one environment, so the routes differ only in how
 * the call crosses over. They share the script's counter, and the handles are for use only until
 * Cleanup disposes the environment.
 */
using BenchmarkDotNet.Attributes;
using VoCafe.Script.Binding;

namespace VoCafe.Benchmarks;

/// <summary>The per-frame tick: the host calls the script's Update(dt, udt) once per frame.</summary>
[MemoryDiagnoser]
[MedianRatio]
[WarmupCount(5)]
[IterationCount(30)]
public class LuaHostToScriptBenchmarks
{
    private LuaEnv env = null!;
    private NLua.LuaFunction bridged = null!;
    private LuaFunctionRef reference = null!;
    private Action<float, float> callback = null!;
    private int floorReference;

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv();
        // An upvalue count, as in the dispatcher's benchmark: a global's lookup cost varies per process.
        env.DoString("local frames = 0 function Update(dt, udt) frames = frames + 1 end");
        // The lookups below find the global by name, so the script above must have run first.
        bridged = env.Interpreter.GetFunction("Update");
        reference = env.GetFunction("Update")!;
        callback = env.GetGlobal<Action<float, float>>("Update")!;
        floorReference = LuaNativeFloor.ReferenceGlobal(env.State, "Update");
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [Benchmark(Baseline = true, Description = "floor: registry ref + bare pcall")]
    public void Floor() => LuaNativeFloor.CallUpdate(env.State, floorReference, 0.016f, 0.016f);

    [Benchmark(Description = "binding: LuaFunctionRef.Call(dt, udt)")]
    public void FunctionRef() => reference.Call(0.016f, 0.016f);

    [Benchmark(Description = "binding: Action<float, float> from GetGlobal")]
    public void Callback() => callback(0.016f, 0.016f);

    [Benchmark(Description = "reference: NLua LuaFunction.Call")]
    public object[] NLuaCall() => bridged.Call(0.016f, 0.016f);
}
