using Crema.Packages;

namespace Crema.Tests.Packages;

/// <summary>Syncing a folder's entries after a rename: a real folder syncs, a missing one is an
/// error rather than a silent success, and the atomic write leaves only the new file.</summary>
public sealed class DirectorySyncTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_folder_with_a_renamed_file_syncs_and_a_missing_folder_is_an_error()
    {
        File.WriteAllText(folder.File("a.tmp"), "x");
        File.Move(folder.File("a.tmp"), folder.File("a"));
        DirectorySync.Flush(folder.Path);

        Assert.Throws<DirectoryNotFoundException>(() => DirectorySync.Flush(folder.File("missing")));
    }

    [Fact]
    public void An_atomic_write_replaces_the_file_and_leaves_no_temporary_behind()
    {
        string path = Path.Combine(folder.Path, "sub", "active.json");
        PackageCache.WriteAtomically(path, "{\"v\":1}"u8.ToArray());
        PackageCache.WriteAtomically(path, "{\"v\":2}"u8.ToArray());

        Assert.Equal("{\"v\":2}", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
