/*
 * Checks how long Lua objects held by the host stay valid and when their references are given
 * back. Delegates, function refs and table refs each belong to a LuaEnv: they can be released by
 * hand or left to the garbage collector, and using them after the environment is disposed throws.
 * LiveReferenceCount is compared with a baseline to find leaks. The later tests cover table access
 * by path and a raw function that writes into host memory.
 */
using System.Runtime.CompilerServices;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

public sealed class LuaLifetimeTests
{
    [Fact]
    public void ThousandCreateDisposeCycles()
    {
        for (int i = 0; i < 1000; i++)
        {
            using var env = new LuaEnv();
            env.AddLoader((ref string name) => "return 1"u8.ToArray());
            env.DoString("require('m') function Tick(dt) return dt end");
            // The delegate is not released by hand, so each cycle disposes an environment that
            // still has a live callback.
            Func<float, float> tick = env.GetGlobal<Func<float, float>>("Tick")!;
            Assert.Equal(0.5f, tick(0.5f));
        }
    }

    [Fact]
    public void Dispose_IsIdempotent_AndLaterUseFailsClearly()
    {
        var env = new LuaEnv();
        env.DoString("function Tick() end T = {}");
        Action tick = env.GetGlobal<Action>("Tick")!;
        LuaFunctionRef function = env.GetFunction("Tick")!;
        LuaTableRef table = env.Get<LuaTableRef>("T")!;

        env.Dispose();
        env.Dispose();

        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(tick);
        Assert.Throws<ObjectDisposedException>(() => function.Call(1f, 2f));
        Assert.Throws<ObjectDisposedException>(() => table.Get<int>("x"));
        // Owners may clean up after the environment has gone, so releasing must stay quiet where
        // calling throws.
        LuaCallback.Release(tick);
        function.Dispose();
        table.Dispose();
    }

    [Fact]
    public void ReferenceCount_ReturnsToBaseline_AfterReleasingOrDroppingCallbacks()
    {
        using var env = new LuaEnv();
        env.DoString("function F(x) return x end Data = {}");
        int baseline = env.LiveReferenceCount;

        // The list keeps the delegates reachable, so no collection can lower the count before it
        // is checked.
        var released = new List<Func<int, int>>();
        for (int i = 0; i < 100; i++)
        {
            released.Add(env.GetGlobal<Func<int, int>>("F")!);
        }
        Assert.Equal(baseline + 100, env.LiveReferenceCount);
        released.ForEach(LuaCallback.Release);
        Assert.Equal(baseline, env.LiveReferenceCount);

        TakeAndDrop(env, 100);
        GC.Collect();
        // Dropped objects give up their references through finalizers, so the count is meaningful
        // only after these have run.
        GC.WaitForPendingFinalizers();

        Assert.Equal(baseline, env.LiveReferenceCount);
    }

    /// <summary>
    /// Without inlining, the dropped objects cannot linger in the test's own frame, where they
    /// might survive the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndDrop(LuaEnv env, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _ = env.GetGlobal<Func<int, int>>("F");
            _ = env.Get<LuaTableRef>("Data");
            _ = env.GetFunction("F");
        }
    }

    [Fact]
    public void Tables_SetAndGetByPath()
    {
        using var env = new LuaEnv();
        int baseline = env.LiveReferenceCount;
        using (LuaTableRef table = env.NewTable())
        {
            table.Set("title", "Menu");
            // No "price" table exists yet, so Set has to create it on the way to "small".
            table.Set("price.small", 3);
            table.Set("price.large", 4.5);
            table["owner"] = env;
            env.Set("Shop", table);

            Assert.Equal(["Menu", 3L, 4.5, true], env.DoString("return Shop.title, Shop.price.small, Shop.price.large, Shop.owner ~= nil"));
            Assert.Equal(4.5f, table.Get<float>("price.large"));
            // A missing step in a path is not an error for Get: it gives null, or 0 for an int.
            Assert.Null(table.Get<string>("price.medium"));
            Assert.Equal(0, table.Get<int>("nothing.here"));
            Assert.Same(env, table["owner"]);

            // "title" already holds a string, so Set must refuse to go through it instead of
            // replacing it with a table.
            LuaException e = Assert.Throws<LuaException>(() => table.Set("title.font", "serif"));
            Assert.Contains("'title' is a string", e.Message);
        }
        env.Set("Shop", null);
        Assert.Equal(baseline, env.LiveReferenceCount);
    }

    [Fact]
    public void TableFailingInAMetamethod_RaisesAndLeavesTheStackAlone()
    {
        using var env = new LuaEnv();
        using LuaTableRef table = env.NewTable();
        env.Set("T", table);
        // Lua calls __newindex only for keys the table does not have yet, as "key" below.
        env.DoString("setmetatable(T, { __newindex = function(t, k) error('locked ' .. k) end })");
        int top = LuaNative.lua_gettop(env.State);

        LuaException e = Assert.Throws<LuaException>(() => table.Set("key", 1));

        Assert.Contains("locked key", e.Message);
        Assert.Equal(top, LuaNative.lua_gettop(env.State));
    }

    [Fact]
    public void RawFunction_WritesTheHostTable()
    {
        using var env = new LuaEnv();
        using var positions = new RawPositionTable(8);
        positions.Register(env, "Scene.Pos.SetPos");

        // The table has room for indices 0 to 7. The string '1.5' is taken as a number, while 99
        // and -1 write nothing and are counted in Rejected.
        env.DoString("local set = Scene.Pos.SetPos for i = 0, 7 do set(i, i, i * 2, -i) end set(3, '1.5', 2, 0.25) set(99, 1, 1, 1) set(-1, 1, 1, 1)");

        Assert.Equal(new System.Numerics.Vector3(7, 14, -7), positions[7]);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 2, 0.25f), positions[3]);
        Assert.Equal(2, positions.Rejected);
    }
}
