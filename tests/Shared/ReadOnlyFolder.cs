namespace VoCafe.Testing;

/// <summary>
/// Makes a folder read-only, as a write-protected card or a locked-down install is, until disposed.
/// As root (where permissions stop nothing) the folder is bind-mounted onto itself read-only; as
/// anyone else its files and folders lose their write permission.
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly bool mounted;
    private readonly List<(string Path, UnixFileMode Mode)> restored = new();

    private ReadOnlyFolder(string folder, bool mounted)
    {
        Folder = folder;
        this.mounted = mounted;
    }

    public string Folder { get; }

    /// <summary>Makes <paramref name="folder"/> (created when missing) read-only; null, with the reason, where this machine cannot.</summary>
    public static ReadOnlyFolder? TryMake(string folder, out string why)
    {
        Directory.CreateDirectory(folder);
        why = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            why = "read-only folders are made on Linux only";
            return null;
        }
        if (Environment.UserName != "root")
        {
            var made = new ReadOnlyFolder(folder, mounted: false);
            made.RemoveWritePermission();
            return made;
        }
        (int code, string output) = Command.Run("mount", "--bind", folder, folder);
        if (code == 0)
        {
            (code, output) = Command.Run("mount", "-o", "remount,bind,ro", folder);
            if (code != 0)
            {
                Command.Run("umount", folder);
            }
        }
        if (code != 0)
        {
            why = $"cannot bind-mount {folder} read-only ({output.Trim()})";
            return null;
        }
        return new ReadOnlyFolder(folder, mounted: true);
    }

    /// <summary>Makes the folder writable again.</summary>
    public void Dispose()
    {
        if (mounted)
        {
            Command.Run("umount", Folder);
            return;
        }
        foreach ((string path, UnixFileMode mode) in restored)
        {
            File.SetUnixFileMode(path, mode);
        }
        restored.Clear();
    }

    private void RemoveWritePermission()
    {
        const UnixFileMode write = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        foreach (string path in Directory.EnumerateFileSystemEntries(Folder, "*", SearchOption.AllDirectories).Append(Folder).ToArray())
        {
            UnixFileMode mode = File.GetUnixFileMode(path);
            restored.Add((path, mode));
            File.SetUnixFileMode(path, mode & ~write);
        }
    }
}
