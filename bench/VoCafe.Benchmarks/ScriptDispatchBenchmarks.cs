using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Benchmarks;

/// <summary>
/// The script dispatcher's three per-frame calls into Lua (Update(dt, udt), LateUpdate(),
/// FixedUpdate(fdt)), each against its floor: a registry reference and a bare protected call
/// doing the same work. 1,000 ticks per operation, so the figures are per tick. Run with and
/// without the call time limit: a tick that finishes in time should cost the same either way.
/// </summary>
[MemoryDiagnoser]
[MedianRatio]
[WarmupCount(5)]
[IterationCount(30)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptDispatchBenchmarks
{
    private const int Ticks = 1000;
    private LuaEnv env = null!;
    private int update;
    private int lateUpdate;
    private int fixedUpdate;

    /// <summary>The environment's call time limit in seconds (0: none).</summary>
    [Params(0, 5)]
    public int TimeLimitSeconds { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv { CallTimeLimit = TimeSpan.FromSeconds(TimeLimitSeconds) };
        // The count is an upvalue, not a global: a global's lookup cost hangs on where its key
        // hashes in that process (Lua seeds its string hashes per process), which moved the
        // floors by a third from one run to the next.
        env.DoString("""
            local frames = 0
            function Update(dt, udt) frames = frames + 1 end
            function LateUpdate() frames = frames + 1 end
            function FixedUpdate(fdt) frames = frames + 1 end
            """);
        LuaUpdater.luaUpdate = env.GetGlobal<Action<float, float>>("Update");
        LuaUpdater.luaLateUpdate = env.GetGlobal<Action>("LateUpdate");
        LuaUpdater.luaFixedUpdate = env.GetGlobal<Action<float>>("FixedUpdate");
        update = LuaNativeFloor.ReferenceGlobal(env.State, "Update");
        lateUpdate = LuaNativeFloor.ReferenceGlobal(env.State, "LateUpdate");
        fixedUpdate = LuaNativeFloor.ReferenceGlobal(env.State, "FixedUpdate");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaUpdater.Release();
        env.Dispose();
    }

    [BenchmarkCategory("Update"), Benchmark(Baseline = true, OperationsPerInvoke = Ticks, Description = "floor: Update(dt, udt)")]
    public void UpdateFloor()
    {
        for (int i = 0; i < Ticks; i++)
        {
            LuaNativeFloor.CallUpdate(env.State, update, 0.033f, 0.033f);
        }
    }

    [BenchmarkCategory("Update"), Benchmark(OperationsPerInvoke = Ticks, Description = "dispatcher: luaUpdate tick")]
    public void UpdateTick()
    {
        for (int i = 0; i < Ticks; i++)
        {
            LuaUpdater.TickUpdate(0.033f, 0.033f);
        }
    }

    [BenchmarkCategory("LateUpdate"), Benchmark(Baseline = true, OperationsPerInvoke = Ticks, Description = "floor: LateUpdate()")]
    public void LateUpdateFloor()
    {
        for (int i = 0; i < Ticks; i++)
        {
            LuaNativeFloor.Call0(env.State, lateUpdate);
        }
    }

    [BenchmarkCategory("LateUpdate"), Benchmark(OperationsPerInvoke = Ticks, Description = "dispatcher: luaLateUpdate tick")]
    public void LateUpdateTick()
    {
        for (int i = 0; i < Ticks; i++)
        {
            LuaUpdater.TickLateUpdate();
        }
    }

    [BenchmarkCategory("FixedUpdate"), Benchmark(Baseline = true, OperationsPerInvoke = Ticks, Description = "floor: FixedUpdate(fdt)")]
    public void FixedUpdateFloor()
    {
        for (int i = 0; i < Ticks; i++)
        {
            LuaNativeFloor.Call1(env.State, fixedUpdate, 0.02f);
        }
    }

    [BenchmarkCategory("FixedUpdate"), Benchmark(OperationsPerInvoke = Ticks, Description = "dispatcher: luaFixedUpdate tick")]
    public void FixedUpdateTick()
    {
        for (int i = 0; i < Ticks; i++)
        {
            LuaUpdater.TickFixedUpdate(0.02f);
        }
    }
}
