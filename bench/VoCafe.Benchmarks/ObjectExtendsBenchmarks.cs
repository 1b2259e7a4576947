using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Crema;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Benchmarks;

/// <summary>
/// Scripts placing nodes: a Lua loop of 10,000 <c>ObjectExtends.SetLocalPosition(node, x, y, z)</c>
/// calls per operation against the floor, a bare function pointer that takes an id and three
/// numbers and stores a vector (no object lookup, no checks), and against a second bare function
/// pointer that does the same engine work (sets one fixed node's local position) without finding
/// the node: the gap to that one is what the binding itself costs.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(15)]
public unsafe class ObjectExtendsBenchmarks
{
    private static Transform? fixedNode;
    private const int Calls = 10_000;
    private World world = null!;
    private LuaEnv env = null!;
    private LuaFunctionRef floorLoop = null!;
    private LuaFunctionRef engineFloorLoop = null!;
    private LuaFunctionRef setLoop = null!;
    private LuaFunctionRef getLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        env = new LuaEnv();
        ObjectExtendsRawFunctions.Register(env);
        LuaNativeFloor.RegisterSetPos(env.State, "FloorSetPos");
        var cup = new Node("cup");
        fixedNode = cup.Transform;
        env.Set("cup", cup);
        LuaNativeFloor.lua_pushcclosure(env.State, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SetFixedNode, 0);
        LuaNativeFloor.lua_setglobal(env.State, "FloorSetNode");
        engineFloorLoop = Loop("local f = FloorSetNode local n = cup for i = 1, 10000 do f(n, 1.5, 2.5, 3.5) end");
        floorLoop = Loop("local f = FloorSetPos for i = 1, 10000 do f(i & 1023, 1.5, 2.5, 3.5) end");
        setLoop = Loop("local f = CS.Vo.ObjectExtends.SetLocalPosition local n = cup for i = 1, 10000 do f(n, 1.5, 2.5, 3.5) end");
        getLoop = Loop("local f = CS.Vo.ObjectExtends.GetLocalPosition local n = cup for i = 1, 10000 do local x, y, z = f(n) end");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetFixedNode(nint l)
    {
        fixedNode!.LocalPosition = new Vector3(
            (float)LuaNativeFloor.lua_tonumberx(l, 2, null),
            (float)LuaNativeFloor.lua_tonumberx(l, 3, null),
            (float)LuaNativeFloor.lua_tonumberx(l, 4, null));
        return 0;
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
        world.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "floor: bare function pointer SetPos(id, x, y, z)")]
    public void Floor() => floorLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "floor with the engine work: bare pointer setting one node")]
    public void EngineFloor() => engineFloorLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "ObjectExtends.SetLocalPosition(node, x, y, z)")]
    public void SetLocalPosition() => setLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "ObjectExtends.GetLocalPosition(node) -> x, y, z")]
    public void GetLocalPosition() => getLoop.Call();
}
