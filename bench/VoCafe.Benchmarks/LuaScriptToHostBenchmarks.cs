using System.Reflection;
using BenchmarkDotNet.Attributes;
using VoCafe.Script.Binding;

namespace VoCafe.Benchmarks;

/// <summary>
/// Scripts calling the host: a Lua loop of 1,000 SetPos(id, x, y, z) calls per operation, so the
/// figures are per call. The empty loop is the loop's own cost, to subtract from the others.
/// The floor and the binding read the same arguments and store the same position; the binding
/// also finds its table through the function's context and checks the id, which is its share.
/// Each call is some 40 ns, so a burst of load on a shared machine moves a few iterations by
/// several times that: read the median ratio.
/// </summary>
[MemoryDiagnoser]
[MedianRatio]
[WarmupCount(5)]
[IterationCount(30)]
public class LuaScriptToHostBenchmarks
{
    private const int Calls = 1000;
    private LuaEnv env = null!;
    private RawPositionTable positions = null!;
    private LuaFunctionRef emptyLoop = null!;
    private LuaFunctionRef floorLoop = null!;
    private LuaFunctionRef rawLoop = null!;
    private LuaFunctionRef bridgedLoop = null!;

    public static void SetPosManaged(int id, float x, float y, float z) =>
        LuaNativeFloor.Positions[id & 1023] = new System.Numerics.Vector3(x, y, z);

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv();
        positions = new RawPositionTable(1024);
        positions.Register(env, "Scene.SetPos");
        LuaNativeFloor.RegisterSetPos(env.State, "FloorSetPos");
        MethodInfo managed = typeof(LuaScriptToHostBenchmarks).GetMethod(nameof(SetPosManaged))!;
        env.Interpreter.RegisterFunction("BridgedSetPos", managed);
        emptyLoop = Loop("for i = 1, 1000 do end");
        floorLoop = Loop("local f = FloorSetPos for i = 1, 1000 do f(i & 1023, 1.5, 2.5, 3.5) end");
        rawLoop = Loop("local f = Scene.SetPos for i = 1, 1000 do f(i & 1023, 1.5, 2.5, 3.5) end");
        bridgedLoop = Loop("local f = BridgedSetPos for i = 1, 1000 do f(i & 1023, 1.5, 2.5, 3.5) end");
    }

    private LuaFunctionRef Loop(string body)
    {
        env.DoString("Loop = function() " + body + " end");
        return env.GetFunction("Loop")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Dispose();
        positions.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "empty Lua loop (per iteration)")]
    public void EmptyLoop() => emptyLoop.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "floor: bare function pointer")]
    public void Floor() => floorLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "binding: RegisterRaw SetPos")]
    public void Raw() => rawLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "reference: NLua RegisterFunction")]
    public void Bridged() => bridgedLoop.Call();
}
