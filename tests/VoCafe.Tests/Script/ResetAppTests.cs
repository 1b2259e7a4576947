using Crema;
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
        Assert.Single(game.World.Scenes.ActiveScene.GetRootNodes(), n => n.Name == "GameUI");
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error
            && l.Message is not ("ResetApp" or "CoResetApp" or "&&&&"));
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
