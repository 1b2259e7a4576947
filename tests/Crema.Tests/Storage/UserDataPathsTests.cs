using Crema.Storage;

namespace Crema.Tests.Storage;

public sealed class UserDataPathsTests : IDisposable
{
    private readonly string? savedData = Environment.GetEnvironmentVariable(UserDataPaths.EnvironmentVariable);
    private readonly string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? savedOverride = UserDataPaths.Override;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(UserDataPaths.EnvironmentVariable, savedData);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        UserDataPaths.Override = savedOverride;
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
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the platform folder rules checked here are Linux's");
        UserDataPaths.Override = over;
        Environment.SetEnvironmentVariable(UserDataPaths.EnvironmentVariable, env);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        Assert.Equal(expected.Replace("~", home, StringComparison.Ordinal), UserDataPaths.DataFolder);
        Assert.Equal(Path.Combine(UserDataPaths.DataFolder, "logs"), UserDataPaths.LogsFolder);
    }
}
