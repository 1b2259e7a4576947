/*
 * Checks which lines the framework's Log lets through at each level, by capturing the log after
 * the level is set. The level does not apply to EngineLog, which writes directly.
 */
using Core;
using Crema;
using Crema.Diagnostics;

namespace VoCafe.Tests.launcher;

public sealed class LogLevelTests : IDisposable
{
    // The level belongs to the world; disposing it puts the default back.
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each row gives a level and whether info, warning and error lines pass. At Warning, for
    /// example, both info calls leave nothing, while w, w2, e and e2 arrive.
    /// </summary>
    [Theory]
    [InlineData(Log.LogLevelType.All, true, true, true)]
    [InlineData(Log.LogLevelType.Info, true, true, true)]
    [InlineData(Log.LogLevelType.Warning, false, true, true)]
    [InlineData(Log.LogLevelType.Error, false, false, true)]
    [InlineData(Log.LogLevelType.Off, false, false, false)]
    public void Level_lets_through_what_is_at_or_above_it(Log.LogLevelType level, bool info, bool warning, bool error)
    {
        Log.logLevelType = level;
        using var log = new LogCapture();
        Log.Info("i");
        Log.InfoFormat("i{0}", 2);
        Log.Warning("w");
        Log.WarningFormat("w{0}", 2);
        Log.Error("e");
        Log.ErrorFormat("e{0}", 2);
        // The plain and the Format call must pass or drop together, so the expected list holds
        // either both lines or none.
        Assert.Equal(info ? new[] { "i", "i2" } : [], log.Of(LogSeverity.Info));
        Assert.Equal(warning ? new[] { "w", "w2" } : [], log.Of(LogSeverity.Warning));
        Assert.Equal(error ? new[] { "e", "e2" } : [], log.Of(LogSeverity.Error));
    }

    [Fact]
    public void Lines_straight_to_the_engine_log_ignore_the_level()
    {
        Log.logLevelType = Log.LogLevelType.Off;
        using var log = new LogCapture();
        EngineLog.Error("ResetApp");
        Assert.Equal(new[] { "ResetApp" }, log.Of(LogSeverity.Error));
    }
}
