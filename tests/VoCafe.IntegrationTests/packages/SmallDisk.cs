using VoCafe.Testing;

namespace VoCafe.IntegrationTests.packages;

/// <summary>A size-limited folder: a tmpfs mounted for the test (needs root and mount permission).</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Mounts a tmpfs of <paramref name="megabytes"/> MB at <paramref name="folder"/>; null (with the reason) when not permitted.</summary>
    public static SmallDisk? TryMount(string folder, int megabytes, out string why)
    {
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsLinux())
        {
            why = "tmpfs mounts need Linux";
            return null;
        }
        (int code, string output) = Command.Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", folder);
        why = code == 0 ? string.Empty : $"cannot mount a {megabytes} MB tmpfs ({output.Trim()})";
        return code == 0 ? new SmallDisk(folder) : null;
    }

    public void Dispose() => Command.Run("umount", Folder);
}
