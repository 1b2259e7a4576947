/*
 * Restarts the running game through AppStartUp.ResetApp and compares its state with the state
 * before. Both tests wait for the title screen, record a baseline, restart, and wait for the title
 * again before asserting. Settle supplies comparable counts of nodes and Lua references by
 * clearing garbage on both sides first.
 */
using Crema;
using Crema.Tweening;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

/// <summary>The in-app restart with the real scripts: nothing piles up, and the game starts afresh.</summary>
public sealed class ResetAppTests
{
    [Fact]
    public void A_hundred_restarts_leave_no_extra_nodes_or_Lua_references_and_start_the_main_script_fresh()
    {
        using var game = new GameWorld();
        game.WaitForTitle();
        LuaEnv env = LumeManager.Instance.luaEnv!;
        (int nodes, int references) baseline = Settle(game, env);

        for (int i = 1; i <= 100; i++)
        {
            // Planted in the globals so that the check after the restart can tell whether the main
            // script started with clean ones.
            env.DoString("LeftOver = true");
            Node before = game.TitleScreen!;

            AppStartUp.Instance.ResetApp();
            game.WaitForTitle();

            // The local keeps its reference, so this comparison can only succeed because a
            // destroyed node compares equal to null.
            Assert.True(before == null, $"restart {i}: the previous title screen is still there");
            // The first launch counts too: after restart 1 there have been 2 starts.
            Assert.Equal(i + 1, game.GameStarts);
            Assert.Equal([null], env.DoString("return LeftOver"));
            Assert.Same(env, LumeManager.Instance.luaEnv);
        }

        Assert.Equal(baseline, Settle(game, env));
        Assert.Single(game.World.Scenes.ActiveScene.GetRootNodes(), n => n.Name == "GameUI");
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error
            && l.Message is not ("ResetApp" or "CoResetApp" or "&&&&"));
    }

    [Fact]
    public void A_restart_kills_every_tween_and_puts_the_animation_clock_back()
    {
        using var game = new GameWorld();
        game.WaitForTitle();
        // The title runs tweens of its own, so the count after the restart must return to this
        // number, not to zero.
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
            // The animation clock is static, so a failed assert would otherwise leave it paused
            // for other tests.
            AnimationTool.ResetClock();
        }
    }

    private static (int, int) Settle(GameWorld game, LuaEnv env)
    {
        game.Frames(2);
        // Host objects are collected and finalized before the Lua collection, so Lua references
        // given up by finalizers are gone before the counts are read.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.DoString("collectgarbage('collect')");
        return (game.World.LiveNodeCount, env.LiveReferenceCount);
    }
}
