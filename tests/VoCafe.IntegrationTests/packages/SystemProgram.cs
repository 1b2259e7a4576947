namespace VoCafe.IntegrationTests.packages;

/// <summary>Finds a system program a test needs; absent, the test is skipped with the reason, except
/// in CI (CI=true), where the absence is a failure.</summary>
public static class SystemProgram
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string Require(string name, params string[] candidates)
    {
        foreach (string c in candidates)
        {
            if (File.Exists(c))
            {
                return c;
            }
        }
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string full = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(full))
            {
                return full;
            }
        }
        Unavailable($"{name} is not installed (tools/install-test-deps.sh installs it)");
        return null!;
    }

    /// <summary>Skips the test, or fails it in CI.</summary>
    public static void Unavailable(string reason)
    {
        if (InCi)
        {
            Assert.Fail(reason + " — required in CI");
        }
        Assert.Skip(reason);
    }
}
