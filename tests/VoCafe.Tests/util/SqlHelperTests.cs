/*
 * Checks that settings stored through SqlHelper survive from one run to the next and can be used
 * from Lua. A run is a headless host whose user data folder points to a temporary directory;
 * closing one host and opening another on the same folder stands for restarting the game.
 */
using Crema.Hosting;
using Crema.Storage;
using EngineUtils;

namespace VoCafe.Tests.util;

public sealed class SqlHelperTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vocafe-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>One run of the game: a world that keeps its settings in the test's folder.</summary>
    private HeadlessHost Run()
    {
        // The override is set once the host exists and before any setting is read or written.
        var host = new HeadlessHost();
        UserDataPaths.Override = folder;
        return host;
    }

    [Fact]
    public void Settings_written_by_scripts_are_read_back_in_the_next_run()
    {
        using (Run())
        {
            SqlHelper.SetInt("music", 0);
            SqlHelper.SetString("lang", "zh-CN");
            // "volume" is never stored, so the caller's default comes back, or 0 without one. The
            // second read shows that passing a default doesn't save it.
            Assert.Equal(0.5f, SqlHelper.GetFloat("volume", 0.5f));
            Assert.Equal(0f, SqlHelper.GetFloat("volume"));
        }
        using (Run())
        {
            // A stored 0 must win over the default of 1, so zero can't be treated as missing.
            Assert.Equal(0, SqlHelper.GetInt("music", 1));
            Assert.Equal("zh-CN", SqlHelper.GetString("lang"));
            Assert.Equal("", SqlHelper.GetString("missing"));
            Assert.Equal(-1, SqlHelper.GetInt("missing", -1));
            Assert.Equal(0, SqlHelper.GetInt("missing"));
            Assert.Equal("d", SqlHelper.GetString("missing", "d"));
        }
        Assert.True(File.Exists(Path.Combine(folder, KeyValueStore.DefaultFileName)));
    }

    [Fact]
    public void Scripts_store_and_read_settings()
    {
        using var s = new VoCafe.Tests.Script.ScriptHost();

        // Lua integers arrive as long and floats as double, hence 0L beside 0.5 in the expected
        // list. As in C#, the stored 0 for 'music' beats the default of 1, while 'missing' takes
        // it.
        Assert.Equal([0L, 1L, 7L, "zh-CN", "", "d", 0.5, 0.0], s.Env.DoString("""
            local S = CS.EngineUtils.SqlHelper
            S.SetInt('music', 0)
            S.SetString('lang', 'zh-CN')
            S.SetInt('level', 7)
            return S.GetInt('music', 1), S.GetInt('missing', 1), S.GetInt('level'), S.GetString('lang'),
                S.GetString('missing'), S.GetString('missing', 'd'), S.GetFloat('volume', 0.5), S.GetFloat('volume')
            """));
    }
}
