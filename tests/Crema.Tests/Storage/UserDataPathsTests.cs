/*
 * Checks how the user data folder is chosen: an override on the current world comes first, then an
 * environment variable, then the Linux platform rules. Environment variables belong to the whole
 * process, so their values are saved when the test object is built and put back in Dispose. The
 * world created here is current when a test starts, which setting an override requires.
 */
using Crema.Storage;

namespace Crema.Tests.Storage;

public sealed class UserDataPathsTests : IDisposable
{
    /// <summary>
    /// Null means the variable was not set, and writing null back in Dispose removes it again.
    /// </summary>
    private readonly string? savedData = Environment.GetEnvironmentVariable(UserDataPaths.EnvironmentVariable);
    private readonly string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly World world = new();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(UserDataPaths.EnvironmentVariable, savedData);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        world.Dispose();
    }

    [Theory]
    [InlineData("/tmp/ovr", "/tmp/env", "/tmp/xdg", "/tmp/ovr")]
    [InlineData(null, "/tmp/env", "/tmp/xdg", "/tmp/env")]
    [InlineData(null, null, "/tmp/xdg", "/tmp/xdg/VoCafe")]
    [InlineData(null, "", "/tmp/xdg", "/tmp/xdg/VoCafe")]
    [InlineData(null, null, "relative/xdg", "~/.local/share/VoCafe")]
    [InlineData(null, null, null, "~/.local/share/VoCafe")]
    public void The_data_folder_follows_override_then_variable_then_platform(string? over, string? env, string? xdg, string expected)
    {
        // The rows give override, variable, XDG_DATA_HOME and expected folder. An empty variable
        // counts as unset, and a relative XDG path is ignored in favour of the home folder. Only
        // the platform rules append VoCafe.
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the platform folder rules checked here are Linux's");
        UserDataPaths.Override = over;
        Environment.SetEnvironmentVariable(UserDataPaths.EnvironmentVariable, env);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        Assert.Equal(expected.Replace("~", home, StringComparison.Ordinal), UserDataPaths.DataFolder);
        Assert.Equal(Path.Combine(UserDataPaths.DataFolder, "logs"), UserDataPaths.LogsFolder);
    }

    [Fact]
    public void The_override_belongs_to_its_world_and_needs_one()
    {
        UserDataPaths.Override = "/tmp/first-world";
        Assert.Equal("/tmp/first-world", UserDataPaths.DataFolder);
        // A new world becomes current with no override of its own, so the outer world must be made
        // current again afterwards.
        using (new World())
        {
            Assert.Null(UserDataPaths.Override);
        }
        world.MakeCurrent();
        Assert.Equal("/tmp/first-world", UserDataPaths.Override);
        // Dispose will call this a second time, so disposing a world twice has to be harmless.
        world.Dispose();

        Assert.Null(UserDataPaths.Override);
        // Clearing the override without a world is allowed; only setting a real value throws.
        UserDataPaths.Override = null;
        Assert.Throws<InvalidOperationException>(() => UserDataPaths.Override = "/tmp/no-world");
    }
}
