/*
 * Checks the helpers that package loaders use to turn asset paths into locations, build the
 * content server address, read the version text and ask whether a file was shipped. User data and
 * shipped files are redirected to two subfolders of a temporary folder, so a test decides which
 * files exist by writing or deleting them there.
 */
using Crema.Hosting;
using Crema.Packages;
using Crema.Storage;
using Engine.Runtime;
using Engine.Runtime.Bundle;

namespace VoCafe.Tests.assets;

/// <summary>The small helpers of the package loaders: locations, server address, version text, shipped-file answers.</summary>
public sealed class PackageLoaderHelperTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempResources folder = new();

    public PackageLoaderHelperTests()
    {
        // Both paths are static settings and must be in place before a helper looks for a file.
        UserDataPaths.Override = Path.Combine(folder.Root, "data");
        BundlePathUtils.PackagedDataFolder = Path.Combine(folder.Root, "exe");
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Theory]
    [InlineData("UI\\Icons\\a", "Assets/Resources/UI/Icons/a")]
    [InlineData("LuaScriptsByte/cafe/menu", "Assets/Resources/LuaScriptsByte/cafe/menu")]
    public void Facade_paths_become_locations_under_the_resources_folder(string path, string location) =>
        Assert.Equal(location, PkAssetLoaderBase.HandlePath(path));

    [Fact]
    public void The_content_server_address_is_the_patch_path_the_platform_folder_and_the_game_version()
    {
        // The platform folder brings its own slashes on both sides, so the three parts are joined
        // without adding any.
        Assert.Equal("http://cdn.example/CDN/PC/1.2.0", ContentServerAddress.Compose("http://cdn.example", "/CDN/PC/", "1.2.0"));
        Assert.Equal("P/CDN/Android/V", ContentServerAddress.Compose("P", "/CDN/Android/", "V"));
        Assert.Equal("/CDN/PC/", ContentServerAddress.PlatformFolder);
    }

    [Fact]
    public void The_version_text_prefers_the_cached_file_then_the_shipped_one_then_gives_up_with_nothing()
    {
        // The same file name exists in both places with different text, 15 cached and 12 shipped,
        // so the answer tells which one was read.
        string cached = folder.Write("data/Packages/DefaultPackage/" + PackageFileNames.VersionFile("DefaultPackage"), "15");
        folder.Write("exe/BuildinFiles/" + PackageFileNames.VersionFile("DefaultPackage"), "12");
        var texts = new List<string>();

        BundlePathUtils.GetVersionText(texts.Add);
        File.Delete(cached);
        BundlePathUtils.GetVersionText(texts.Add);
        // Checked without stepping the host: when a file exists the answer comes inside the call.
        Assert.Equal(["15", "12"], texts);

        File.Delete(BundlePathUtils.ShippedVersionFile);
        BundlePathUtils.GetVersionText(texts.Add);
        // With neither file present the answer is deferred. The loop allows up to 200 steps and
        // sleeps 1 ms in each, which gives work outside the frame loop real time to finish.
        Assert.Equal(2, texts.Count);
        for (int i = 0; i < 200 && texts.Count == 2; i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("", texts[2]);
    }

    [Fact]
    public void The_shipped_file_answer_is_asked_once_per_path()
    {
        var query = new GameQueryServices();
        Assert.False(query.IsShipped("a.bundle"));
        folder.Write("exe/BuildinFiles/a.bundle", "x");
        // The first answer is remembered, so the new file goes unnoticed. The helper shares that
        // memory under the path with its folder, until ClearCache drops it.
        Assert.False(query.IsShipped("a.bundle"));
        Assert.False(PackagedFilesHelper.FileExists("BuildinFiles/a.bundle"));
        PackagedFilesHelper.ClearCache();
        Assert.True(query.IsShipped("a.bundle"));
        // This path leads to the file that was just found, yet climbing out of the folder with
        // ".." gets the answer false.
        Assert.False(PackagedFilesHelper.FileExists("../exe/BuildinFiles/a.bundle"));
    }
}
