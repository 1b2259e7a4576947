/*
 * Publishes successive versions of a small content package, updates a client from one to the next
 * and checks which files travelled. WriteScriptLibrary or a seeded blob supplies the content,
 * ws.Build publishes it as the next version, and OnFirstVersion brings a client up to version 1. A
 * test then edits the content, builds again and calls ws.UpdateAsync, whose downloader lists the
 * files it fetched: chunks are named by a SHA-256, whole bundles by the bundle extension. The
 * order matters, since the client must have version 1 before version 2 is built.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Crema;
using Crema.Packages;
using VoCafe.ContentServer;

namespace VoCafe.IntegrationTests.packages;

/// <summary>Updates by chunks against the development server and nginx: a small change fetches
/// only the chunks around it, chunks are checked one by one and the bundle as a whole, and a
/// version without chunk data still updates whole.</summary>
public sealed class ChunkUpdateTests : IDisposable
{
    /// <summary>
    /// Asset path of the module that the one-line test edits; it has no extension, while the file
    /// on disk is recipe_040.lua.
    /// </summary>
    private const string Recipes = "Assets/Resources/LuaScriptsByte/cafe/recipe_040";
    private readonly PackageWorkspace ws = new();
    private readonly ITestOutputHelper output;

    public ChunkUpdateTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => ws.Dispose();

    public static TheoryData<string> Servers => new() { "dev", "nginx" };

    /// <summary>
    /// Both servers serve the same folder, so a version built after the start can be fetched
    /// without a restart.
    /// </summary>
    private async Task<ITestServer> Serve(string kind) =>
        kind == "dev" ? await DevTestServer.StartAsync(ws.ServerRoot) : await NginxTestServer.StartAsync(ws.ServerRoot);

    /// <summary>A game's worth of scripts (about 1 MB in 160 modules), made up but varied like real code.</summary>
    private void WriteScriptLibrary()
    {
        ws.WriteSampleContent();
        string[] drinks = ["latte", "mocha", "flat_white", "cortado", "matcha", "chai", "americano", "affogato"];
        string[] verbs = ["steam", "pour", "grind", "stir", "whisk", "serve", "tamp", "froth"];
        // A fixed seed gives the same library on each run, so bundle sizes and chunk cuts stay the
        // same too. Adding or moving a call to random changes everything generated after it.
        var random = new Random(21);
        for (int m = 0; m < 160; m++)
        {
            var lua = new StringBuilder();
            lua.Append(CultureInfo.InvariantCulture, $"-- recipe module {m}\nlocal Recipe{m} = {{}}\nRecipe{m}.__index = Recipe{m}\n\n");
            for (int f = 0; f < 40; f++)
            {
                string drink = drinks[random.Next(drinks.Length)], verb = verbs[random.Next(verbs.Length)];
                lua.Append(string.Create(CultureInfo.InvariantCulture,
                    $"function Recipe{m}:{verb}_{drink}_{f}(cup, step)\n" +
                    $"    local amount = {random.Next(5, 400)} * (step or 1)\n" +
                    $"    if cup.{drink} == nil then cup.{drink} = {random.Next(0, 9)} end\n" +
                    $"    cup.{drink} = cup.{drink} + amount / {random.Next(2, 17)}\n" +
                    $"    return self:{verbs[random.Next(verbs.Length)]}(cup, '{drink}', {random.NextDouble():0.###})\n" +
                    $"end\n\n"));
            }
            lua.Append(CultureInfo.InvariantCulture, $"return Recipe{m}\n");
            ws.Write($"LuaScriptsByte/cafe/recipe_{m:000}.lua", lua.ToString());
        }
    }

    /// <summary>
    /// Found by the start of its name, because the rest changes with the content from version to
    /// version.
    /// </summary>
    private static ManifestBundle Scripts(PackageBuildResult build) =>
        build.Manifest.Bundles.Single(b => b.Name.StartsWith("luascriptsbyte_", StringComparison.Ordinal));

    /// <summary>Body bytes the server sent for every file the downloader fetched.</summary>
    private static async Task<long> BytesSent(ITestServer server, PackageDownloader downloader)
    {
        // Adds up every request for a file, so a chunk that was fetched twice counts twice.
        long sum = 0;
        foreach (string name in downloader.FileNames)
        {
            sum += (await server.RequestsForAsync(name)).Sum(r => r.BodyBytes);
        }
        return sum;
    }

    /// <summary>
    /// Call this after the first build and before the second: it updates to what the server offers
    /// and insists on version 1. A test that needs to change the host options later passes its own
    /// object and keeps hold of it.
    /// </summary>
    private async Task<ContentPackage> OnFirstVersion(ITestServer server, HostOptions? options = null)
    {
        ContentPackage package = await ws.StartAsync(options ?? ws.HostOptions(server.BaseAddress));
        PackageDownloader first = await ws.UpdateAsync(package);
        Assert.Equal(OperationStatus.Succeeded, first.Status);
        Assert.Equal("1", package.CurrentVersion);
        return package;
    }

    private static string Text(AssetHandle h) => Assert.IsType<TextAsset>(h.AssetObject).Text;

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_one_line_change_to_one_script_downloads_under_5_percent_of_the_scripts_bundle(string kind)
    {
        WriteScriptLibrary();
        PackageBuildResult v1 = ws.Build();
        await using ITestServer server = await Serve(kind);
        ContentPackage package = await OnFirstVersion(server);
        string file = Path.Combine(ws.Content, "LuaScriptsByte/cafe/recipe_040.lua");
        string[] lines = File.ReadAllLines(file);
        // Only the first match is replaced, so one function in one of the 160 modules changes.
        int line = Array.FindIndex(lines, l => l.Contains("local amount", StringComparison.Ordinal));
        lines[line] = "    local amount = 12345 * (step or 1) -- stronger";
        File.WriteAllLines(file, lines);
        PackageBuildResult v2 = ws.Build();
        ManifestBundle scripts = Scripts(v2);
        // A bundle with new content gets a new name, so without chunks the client would have to
        // fetch it whole.
        Assert.NotEqual(Scripts(v1).Name, scripts.Name);
        Assert.Equal(ManifestBundle.Zstd, scripts.Compression);

        PackageDownloader update = await ws.UpdateAsync(package);

        Assert.Equal(OperationStatus.Succeeded, update.Status);
        Assert.Equal("2", package.CurrentVersion);
        // Every name is a hash, so no bundle travelled whole, not even a small one beside the
        // scripts.
        Assert.All(update.FileNames, n => Assert.True(PackageNames.IsSha256(n), $"{n} is not a chunk"));
        long sent = await BytesSent(server, update);
        output.WriteLine($"{update.TotalDownloadCount} chunks, {sent} bytes of a {scripts.Size}-byte scripts bundle ({scripts.RawSize} uncompressed, {scripts.Chunks!.Count} chunks)");
        // The server's count of body bytes equals what the downloader announced, so nothing was
        // fetched twice or left out of the total.
        Assert.Equal(update.TotalDownloadBytes, sent);
        // The limit is taken from the compressed size, which is what a whole download would have
        // cost, and not from the larger uncompressed size.
        Assert.True(sent < scripts.Size * 0.05, $"{sent} bytes of a {scripts.Size}-byte scripts bundle ({scripts.RawSize} uncompressed) travelled");
        // Generated amounts stay below 400, so 12345 can only come from the edited line.
        Assert.Contains("12345", Text(package.LoadAssetSync(Recipes, typeof(TextAsset))));
        // The bundle put together from old and new chunks must be byte for byte the published one,
        // not just contain the right scripts.
        Assert.Equal(scripts.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(ws.CacheFolder(), "Bundles", scripts.Name)))));
        // The tool's estimate for a player on version 1 is what the client fetched.
        DownloadEstimate estimate = DownloadPlanner.Estimate(v1.Manifest, v2.Manifest);
        Assert.Equal((update.TotalDownloadCount, update.TotalDownloadBytes), (estimate.Files, estimate.Bytes));
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task Moving_a_block_inside_a_bundle_fetches_only_the_chunks_around_the_edit(string kind)
    {
        ws.WriteSampleContent();
        // Seeded, so every run cuts the same chunks.
        byte[] blob = new byte[600_000];
        // Random bytes hardly compress, so the bytes that travel stay close to the raw size of the
        // chunks.
        new Random(20261224).NextBytes(blob);
        ws.Write("Blobs/blob.bytes", blob);
        ws.Build();
        await using ITestServer server = await Serve(kind);
        ContentPackage package = await OnFirstVersion(server);
        // Cut 40 KB out at 150,000 and put it back at 400,000.
        const int from = 150_000, length = 40_000, to = 400_000;
        // The target 400,000 is a position in the old blob. In the new one the bytes from 190,000
        // to 400,000 move down by 40,000 and fill 150,000 to 360,000, the cut block fills 360,000
        // to 400,000, and the rest stays where it was, so the length is still 600,000.
        byte[] moved = [.. blob[..from], .. blob[(from + length)..to], .. blob[from..(from + length)], .. blob[to..]];
        ws.Write("Blobs/blob.bytes", moved);
        PackageBuildResult v2 = ws.Build();
        ManifestBundle bundle = v2.Manifest.Bundles.Single(b => b.Name.StartsWith("blobs_", StringComparison.Ordinal));

        PackageDownloader update = await ws.UpdateAsync(package);

        Assert.Equal(OperationStatus.Succeeded, update.Status);
        RawFileHandle raw = package.LoadRawFileAsync("Assets/Resources/Blobs/blob");
        await ws.RunUntil(raw);
        Assert.Equal(moved, raw.GetRawFileData());
        // Where the blob starts inside the bundle's content, then the three places the bytes were joined anew.
        long start;
        using (Stream content = BundleFile.OpenContent(Path.Combine(ws.CacheFolder(), "Bundles", bundle.Name), bundle))
        {
            // Chunks are cut from the content of the whole bundle, so positions in the blob need
            // the blob's own offset added before they can be compared with chunk positions.
            start = BundleFile.ReadTable(content, bundle.Name)["Blobs/blob.bytes"].Offset;
        }
        // In blob positions these are 150,000, where the block is missing, 360,000, where it
        // begins again, and 400,000, where it ends.
        long[] joins = [start + from, start + to - length, start + to];
        long rawAt = 0;
        var fetched = update.FileNames.ToHashSet();
        // Without this the loop below would pass without checking anything if no chunk had been
        // fetched.
        Assert.NotEmpty(fetched);
        foreach (ManifestChunk c in bundle.Chunks!)
        {
            if (fetched.Contains(c.Hash))
            {
                long end = rawAt + c.RawSize;
                // After a join the cuts fall in step again at the first boundary both versions
                // share, which can be a chunk or two on (a forced cut at the maximum size moves
                // the next one): so "around" is within two maximum chunk sizes.
                Assert.True(joins.Any(j => rawAt <= j + 2 * ContentChunker.MaxSize && end >= j - ContentChunker.MaxSize),
                    $"chunk at {rawAt}..{end} travelled, far from the edits at {string.Join(", ", joins)}");
            }
            // Advances for chunks that were not fetched as well; otherwise every later position
            // would be wrong.
            rawAt += c.RawSize;
        }
        // Allows two chunks of the maximum size for each of the three joins, plus 4096 bytes for
        // each. The lower bound of 1 rules out an update that sent nothing.
        Assert.InRange(await BytesSent(server, update), 1, 6 * ContentChunker.MaxSize + 3 * 4096);
    }

    /// <summary>
    /// Either way the damaged chunk has to be noticed by its content and asked for a second time,
    /// which is why both cases end with two requests for it.
    /// </summary>
    [Theory]
    [InlineData("on the wire")]
    [InlineData("in the store")]
    public async Task A_corrupt_chunk_is_refused_and_fetched_again(string where)
    {
        WriteScriptLibrary();
        ws.Build();
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        ContentPackage package = await OnFirstVersion(server);
        // The two edited modules lie far apart in the library, so that the update needs at least
        // two chunks: one to damage and, in the store case, another to fail.
        ws.Write("LuaScriptsByte/cafe/recipe_100.lua", "return { changed = true }");
        ws.Write("LuaScriptsByte/cafe/recipe_020.lua", "return { changed = 'too' }");
        ws.Build();
        // Loads only the manifest of version 2, so that a downloader can name the chunks before
        // any of them has been fetched.
        ManifestUpdate manifest = package.UpdateManifestAsync("2");
        await ws.RunUntil(manifest);
        string[] chunks = package.CreateDownloader().FileNames.ToArray();
        Assert.True(chunks.Length >= 2, string.Join(", ", chunks));
        string victim = chunks[^1];
        if (where == "on the wire")
        {
            // Only one answer is damaged, so the second request for the chunk gets good bytes.
            server.Faults.Set(victim, FaultMode.Corrupt, 1);
        }
        else
        {
            // An earlier try left every other chunk in the store; one of them is damaged on disk since.
            server.Faults.Set(chunks[0], FaultMode.ServerError);
            Assert.Equal(OperationStatus.Failed, (await ws.UpdateAsync(package)).Status);
            string stored = Path.Combine(ws.CacheFolder(), "Chunks", victim);
            byte[] bytes = File.ReadAllBytes(stored);
            // Flipping one bit always changes the byte, and the file keeps its length, so only a
            // check of the content can notice it.
            bytes[bytes.Length / 2] ^= 0x40;
            File.WriteAllBytes(stored, bytes);
            server.Faults.Clear();
        }

        PackageDownloader update = await ws.UpdateAsync(package);

        Assert.Equal(OperationStatus.Succeeded, update.Status);
        // In the store case this shows that the damaged file was not taken as already present: the
        // new downloader lists the chunk again.
        Assert.Contains(victim, update.FileNames);
        Assert.Equal(2, (await server.RequestsForAsync(victim)).Count);
        Assert.Equal("2", package.CurrentVersion);
        Assert.Contains("changed", Text(package.LoadAssetSync("Assets/Resources/LuaScriptsByte/cafe/recipe_100", typeof(TextAsset))));
    }

    [Fact]
    public async Task A_version_without_chunk_data_updates_by_whole_bundles_and_the_next_one_by_chunks()
    {
        // Version 1 as the first manifest format has it: whole, uncompressed bundles.
        WriteScriptLibrary();
        // Built without ws.Build so that compression and chunks can be switched off; the folder
        // and the key are the ones the workspace uses.
        PackageBuildResult v1 = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentFolder = ws.Content,
            OutputFolder = ws.VersionFolder,
            SigningKey = ws.Key,
            Compress = false,
            PublishChunks = false,
        });
        Assert.Equal(PackageManifest.PlainFormat, v1.Manifest.Format);
        Assert.All(v1.Manifest.Bundles, b => Assert.Null(b.Chunks));
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        // From here one client goes through four versions, each step relying on what the one
        // before it left in the cache.
        ContentPackage package = await OnFirstVersion(server);
        Assert.Contains("latte", Text(package.LoadAssetSync("Assets/Resources/LuaScriptsByte/cafe/menu", typeof(TextAsset))));

        ws.Write("LuaScriptsByte/cafe/menu.lua", "return { 'latte', 'mocha' }");
        PackageBuildResult v2 = ws.Build();
        PackageDownloader whole = await ws.UpdateAsync(package);
        Assert.Equal(OperationStatus.Succeeded, whole.Status);
        // Nothing of version 1 is in chunks, so every changed bundle comes whole.
        Assert.Contains(Scripts(v2).Name, whole.FileNames);
        Assert.All(whole.FileNames, n => Assert.EndsWith(BundleFile.Extension, n));
        Assert.Contains("mocha", Text(package.LoadAssetSync("Assets/Resources/LuaScriptsByte/cafe/menu", typeof(TextAsset))));

        ws.Write("LuaScriptsByte/cafe/menu.lua", "return { 'latte', 'mocha', 'chai' }");
        ws.Build();
        PackageDownloader chunked = await ws.UpdateAsync(package);
        Assert.Equal(OperationStatus.Succeeded, chunked.Status);
        // The client now holds version 2, whose manifest has chunk data, so the parts of its
        // bundle that did not change need not be fetched again.
        Assert.All(chunked.FileNames, n => Assert.True(PackageNames.IsSha256(n)));
        Assert.Contains("chai", Text(package.LoadAssetSync("Assets/Resources/LuaScriptsByte/cafe/menu", typeof(TextAsset))));

        // A server without chunk files: the changed bundle comes whole although its chunks are mostly here.
        ws.Write("LuaScriptsByte/cafe/menu.lua", "return { 'latte', 'mocha', 'chai', 'cortado' }");
        // Compression stays at its default here and only the chunk files are left out, unlike
        // version 1, which had neither.
        PackageBuildResult v4 = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentFolder = ws.Content,
            OutputFolder = ws.VersionFolder,
            SigningKey = ws.Key,
            PublishChunks = false,
        });
        PackageDownloader unchunked = await ws.UpdateAsync(package);
        Assert.Equal(OperationStatus.Succeeded, unchunked.Status);
        // Exactly one file: the edit touches one bundle, and the unchanged ones are not fetched
        // again.
        Assert.Equal([Scripts(v4).Name], unchunked.FileNames);
        Assert.Contains("cortado", Text(package.LoadAssetSync("Assets/Resources/LuaScriptsByte/cafe/menu", typeof(TextAsset))));

        // Clean-up drops the chunk files once their bundle is built, and the bundles the version no longer uses.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(ws.CacheFolder(), "Chunks")));
        CacheCleanup cleanup = package.DeleteUnusedCacheFilesAsync();
        await ws.RunUntil(cleanup);
        // The check before the clean-up showed that chunk files were there, so an empty folder is
        // the work of the clean-up.
        Assert.Empty(Directory.GetFiles(Path.Combine(ws.CacheFolder(), "Chunks")));
        Assert.DoesNotContain(Scripts(v2).Name, ws.CachedBundles());
        // Loads once more after the clean-up, to show that the bundle in use does not depend on
        // the deleted chunk files.
        Assert.Contains("cortado", Text(package.LoadAssetSync("Assets/Resources/LuaScriptsByte/cafe/menu", typeof(TextAsset))));
        _ = v1;
    }

    [Fact]
    public async Task The_free_space_check_counts_the_bundles_rebuilt_from_chunks()
    {
        ws.WriteSampleContent();
        // Seeded, so every run cuts the same chunks.
        byte[] blob = new byte[600_000];
        new Random(20261224).NextBytes(blob);
        ws.Write("Blobs/blob.bytes", blob);
        ws.Build();
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        HostOptions options = ws.HostOptions(server.BaseAddress);
        ContentPackage package = await OnFirstVersion(server, options);
        // Flips a single bit in the middle, so the blob keeps its size and only the chunks around
        // that byte change.
        blob[300_000] ^= 1;
        ws.Write("Blobs/blob.bytes", blob);
        PackageBuildResult v2 = ws.Build();
        long rebuilt = v2.Manifest.Bundles.Single(b => b.Name.StartsWith("blobs_", StringComparison.Ordinal)).Size;
        ManifestUpdate manifest = package.UpdateManifestAsync("2");
        await ws.RunUntil(manifest);
        long chunks = package.CreateDownloader().TotalDownloadBytes;
        // The test needs a download much smaller than the rebuilt bundle; otherwise the two
        // amounts of free space below would hardly differ.
        Assert.InRange(chunks, 1, rebuilt / 10);

        // Room for the chunks but not for the bundle they make: refused before anything is fetched.
        options.FreeSpaceProbe = _ => options.FreeSpaceMargin + chunks + rebuilt / 2;
        PackageDownloader refused = package.CreateDownloader();
        var errors = new List<string>();
        // Set before BeginDownload, so that an error raised right at the start is not missed.
        refused.OnDownloadError = (_, e) => errors.Add(e);
        refused.BeginDownload();
        await ws.RunUntil(refused);
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Contains("disk is full", Assert.Single(errors));
        // Takes the last part of each requested path and looks for chunk names. Requests for the
        // manifest are allowed, but none for a chunk.
        Assert.DoesNotContain(server.Server.Requests, r => PackageNames.IsSha256(r.Path[(r.Path.LastIndexOf('/') + 1)..]));

        // Exactly the margin, the chunks and the rebuilt bundle, with not a byte to spare, so the
        // check must accept an amount equal to what it needs.
        options.FreeSpaceProbe = _ => options.FreeSpaceMargin + chunks + rebuilt;
        PackageDownloader fits = package.CreateDownloader();
        fits.BeginDownload();
        await ws.RunUntil(fits);
        Assert.Equal(OperationStatus.Succeeded, fits.Status);
        Assert.Equal("2", package.CurrentVersion);
    }
}
