/*
 * Runs calls to core/Screens.lua inside a started game and reads the result from SessionScreens on
 * the C# side. A script reports the name of each screen it shows and may hand over a table of
 * state, which arrives as JSON. Both tests wait for the title first, so that screen is already in
 * the list before their own calls.
 */
using Vo;
using Vo.Replay;
using VoCafe.Tests.Script;

namespace VoCafe.Tests.replay;

/// <summary>core/Screens.lua called from the game's own Lua state the way a screen script calls it.</summary>
public sealed class ScreensScriptTests
{
    [Fact]
    public void Screens_shown_are_counted_per_name_and_the_state_arrives_as_sorted_json()
    {
        using var game = new GameWorld();
        game.WaitForTitle();
        SessionScreens screens = SessionScreens.Current;

        LumeManager.Instance.luaEnv!.DoString("""
            local Screens = require("core.Screens")
            Screens.Shown("floor")
            Screens.Shown("order")
            Screens.Shown("floor")
            Screens.State({ served = 2, coins = 35, total = 1.5, day = 1, name = "小店 \"A\"", drinks = { "latte", "mocha" }, last = { score = 88 } })
            """);

        // The first showing keeps its plain name and a repeat gets its count, hence floor-2. The
        // Lua field `current`, checked below, holds the name without the count.
        Assert.Equal(["title", "floor", "order", "floor-2"], screens.Passed);
        // Keys are sorted at both levels, so equal states give equal text. The relaxed encoder
        // keeps the Chinese characters readable instead of escaping them.
        Assert.Equal("""{"coins":35,"day":1,"drinks":["latte","mocha"],"last":{"score":88},"name":"小店 \"A\"","served":2,"total":1.5}""",
            screens.State!.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        Assert.Equal("floor", LumeManager.Instance.luaEnv.DoString("return require('core.Screens').current")[0]);
        Assert.Contains("[Lua] 画面：order", game.Log.Lines.Select(l => l.Message));
    }

    [Theory]
    [InlineData("Screens.Shown('../up')", "'../up' is no screen name")]
    [InlineData("Screens.Shown('')", "'' is no screen name")]
    [InlineData("Screens.State(5)", "Screens.State needs a table, got number")]
    public void A_bad_screen_name_or_state_is_refused_with_a_clear_error(string call, string error)
    {
        using var game = new GameWorld();
        game.WaitForTitle();
        SessionScreens screens = SessionScreens.Current;

        LumeManager.Instance.luaEnv!.DoString("local Screens = require('core.Screens') " + call);

        // A refused call leaves no trace in the list or the state. Its error ends up in the log
        // and does not reach C# as an exception.
        Assert.Equal(["title"], screens.Passed);
        Assert.Null(screens.State);
        Assert.Contains(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error && l.Message.Contains(error, StringComparison.Ordinal));
    }
}
