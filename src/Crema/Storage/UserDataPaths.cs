namespace Crema.Storage;

/// <summary>
/// Where the application keeps per-user files (preferences, logs). The folder is, in order:
/// <see cref="Override"/> when set, the environment variable <c>VOCAFE_DATA_DIR</c> when set,
/// else the platform's per-user data folder plus "VoCafe" (<c>$XDG_DATA_HOME</c> or
/// <c>~/.local/share</c> on Linux, the local application data folder elsewhere).
/// </summary>
public static class UserDataPaths
{
    /// <summary>Environment variable that moves the data folder (tests, portable installs).</summary>
    public const string EnvironmentVariable = "VOCAFE_DATA_DIR";

    /// <summary>Name of the application's folder inside the platform's data folder.</summary>
    public const string AppFolderName = "VoCafe";

    /// <summary>A folder that wins over everything else; null (the default) to use the usual rules.
    /// It belongs to the current world, so a new world starts without one. A relative path is
    /// taken relative to the working directory at the time it is set.</summary>
    /// <exception cref="InvalidOperationException">A folder is set while no world is running.</exception>
    public static string? Override
    {
        get => World.HasCurrent ? World.Current.Services.Get<DataFolderOverride>()?.Folder : null;
        set
        {
            string? folder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
            if (World.HasCurrent)
            {
                World.Current.Services.GetOrAdd(static () => new DataFolderOverride()).Folder = folder;
            }
            else if (folder is not null)
            {
                // Without a world there is nowhere to keep it (and nothing to clear when it is null).
                throw new InvalidOperationException(
                    "the data folder is chosen per world; create a World (or a host) before setting UserDataPaths.Override");
            }
        }
    }

    /// <summary>The per-user data folder (not created; see <see cref="Ensure"/>).</summary>
    public static string DataFolder
    {
        get
        {
            string? chosen = Override;
            if (chosen is not null)
            {
                return chosen;
            }
            string? fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(fromEnvironment))
            {
                return Path.GetFullPath(fromEnvironment);
            }
            return Path.Combine(PlatformDataFolder(), AppFolderName);
        }
    }

    /// <summary>The folder log files go to: "logs" inside <see cref="DataFolder"/>.</summary>
    public static string LogsFolder => Path.Combine(DataFolder, "logs");

    /// <summary>Creates <paramref name="folder"/> when missing and returns it.</summary>
    public static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string PlatformDataFolder()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // Only an absolute XDG_DATA_HOME counts; a relative one is to be ignored.
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            {
                return xdg;
            }
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home))
            {
                home = Path.GetTempPath();
            }
            return Path.Combine(home, ".local", "share");
        }
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(local) ? Path.GetTempPath() : local;
    }
}
