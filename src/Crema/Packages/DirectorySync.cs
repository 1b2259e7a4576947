using System.Runtime.InteropServices;

namespace Crema.Packages;

/// <summary>
/// Puts a folder's entries on disk. A rename is durable only once the folder that holds the new
/// name is synced: after a power loss the file system may otherwise come back with the old name
/// (the previous version still current, or a bundle that was moved in missing). On Linux and
/// macOS the folder is opened and synced; elsewhere (Windows journals its folder entries) and on
/// file systems that cannot sync a folder this does nothing.
/// </summary>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0;
    private const int InvalidArgument = 22;
    private const int NotFound = 2;

    /// <summary>Syncs the entries of <paramref name="folder"/>.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The system could not sync it.</exception>
    public static void Flush(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            return;
        }
        int fd = open(folder, ReadOnly | CloseOnExec);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw error == NotFound
                ? new DirectoryNotFoundException($"Could not find the folder '{folder}' to sync it.")
                : new IOException($"Could not open the folder '{folder}' to sync it: {Marshal.GetPInvokeErrorMessage(error)}");
        }
        try
        {
            // EINVAL: the file system has no way to sync a folder; its renames are as durable as it gets.
            if (fsync(fd) != 0 && Marshal.GetLastPInvokeError() is int error && error != InvalidArgument)
            {
                throw new IOException($"Could not sync the folder '{folder}': {Marshal.GetPInvokeErrorMessage(error)}");
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    // O_CLOEXEC, so a process started meanwhile does not inherit the descriptor.
    private static int CloseOnExec => OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
