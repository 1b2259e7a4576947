using Crema;
using Crema.Tweening;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

/// <summary>The in-app restart with the real scripts: nothing piles up, and the game starts afresh.</summary>
public sealed class ResetAppTests
{
    [Fact]
    public void A_hundred_restarts_leave_no_extra_nodes_Lua_references_or_memory_and_start_the_main_script_fresh()
    {
        using var game = new GameWorld();
        game.WaitForTitle();
        LuaEnv env = LumeManager.Instance.luaEnv!;
        (int nodes, int references) baseline = Settle(game, env);
        Memory warm = default;

        for (int i = 1; i <= 100; i++)
        {
            if (i == WarmUpRestarts)
            {
                Settle(game, env);
                warm = Memory.Now(env);
            }
            env.DoString("LeftOver = true");
            Node before = game.TitleScreen!;

            AppStartUp.Instance.ResetApp();
            game.WaitForTitle();

            Assert.True(before == null, $"restart {i}: the previous title screen is still there");
            Assert.Equal(i + 1, game.GameStarts);
            Assert.Equal([null], env.DoString("return LeftOver"));
            Assert.Same(env, LumeManager.Instance.luaEnv);
        }

        Assert.Equal(baseline, Settle(game, env));
        Memory after = Memory.Now(env);
        // Sixty restarts that each kept as little as a title screen's worth would pass these bounds.
        Assert.True(after.ManagedBytes - warm.ManagedBytes < ManagedNoise, $"managed heap {warm.ManagedBytes} -> {after.ManagedBytes} bytes from restart {WarmUpRestarts} to 100");
        Assert.True(after.LuaBytes - warm.LuaBytes < LuaNoise, $"Lua heap {warm.LuaBytes} -> {after.LuaBytes} bytes from restart {WarmUpRestarts} to 100");
        Assert.True(after.ResidentBytes - warm.ResidentBytes < ResidentNoise, $"resident memory {warm.ResidentBytes} -> {after.ResidentBytes} bytes from restart {WarmUpRestarts} to 100");
        Assert.Single(game.World.Scenes.ActiveScene.GetRootNodes(), n => n.Name == "GameUI");
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error
            && l.Message is not ("ResetApp" or "CoResetApp"));
    }

    // Caches, pools and the JIT fill during the first restarts; from here on memory must stay flat.
    private const int WarmUpRestarts = 40;
    private const long ManagedNoise = 2L * 1024 * 1024;
    private const long LuaNoise = 256L * 1024;
    private const long ResidentNoise = 8L * 1024 * 1024;

    private readonly record struct Memory(long ManagedBytes, long LuaBytes, long ResidentBytes)
    {
        public static Memory Now(LuaEnv env)
        {
            long managed = GC.GetTotalMemory(forceFullCollection: true);
            double luaKb = Convert.ToDouble(env.DoString("return collectgarbage('count')")[0], System.Globalization.CultureInfo.InvariantCulture);
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return new Memory(managed, (long)(luaKb * 1024), self.WorkingSet64);
        }
    }

    [Fact]
    public void A_restart_kills_every_tween_and_puts_the_animation_clock_back()
    {
        using var game = new GameWorld();
        game.WaitForTitle();
        int steam = Tweens.PlayingCount;
        Assert.True(steam > 0);
        var node = new Node("left behind");
        Tween own = node.Transform.LocalMoveTo(System.Numerics.Vector3.One, 100f);
        AnimationTool.isPaused = true;
        AnimationTool.timeScale = 0.25f;
        try
        {
            AppStartUp.Instance.ResetApp();
            game.WaitForTitle();

            Assert.False(own.IsActive);
            Assert.False(AnimationTool.isPaused);
            Assert.Equal(1f, AnimationTool.timeScale);
            Assert.Equal(steam, Tweens.PlayingCount);
        }
        finally
        {
            AnimationTool.ResetClock();
        }
    }

    private static (int, int) Settle(GameWorld game, LuaEnv env)
    {
        game.Frames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.DoString("collectgarbage('collect')");
        return (game.World.LiveNodeCount, env.LiveReferenceCount);
    }
}
