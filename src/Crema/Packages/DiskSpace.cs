namespace Crema.Packages;

/// <summary>Free space of the drive a folder lies on.</summary>
internal static class DiskSpace
{
    /// <summary>Bytes available to this user on the drive of <paramref name="folder"/> (created when missing).</summary>
    public static long FreeBytes(string folder)
    {
        Directory.CreateDirectory(folder);
        return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
    }
}
