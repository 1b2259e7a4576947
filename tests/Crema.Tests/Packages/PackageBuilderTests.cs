/*
 * Runs PackageBuilder over small content folders written to a temporary root, then reads the
 * results back through the manifest, signature and bundle readers. Write prepares the input and
 * Build packages it with one signing key per test instance, so successive builds in a test share
 * an output folder and can build on earlier versions. The tests of damage start from something
 * valid and spoil a single property, so that the expected message can be tied to that one check.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Crema.Packages;

namespace Crema.Tests.Packages;

/// <summary>Building content into package versions: broken content is named, bundles are
/// content-addressed, versions count up and are never overwritten, bundle tables are checked.</summary>
public sealed class PackageBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random suffix keeps cases from
    /// sharing content or version numbers.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "crema-pack-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private string Content => Path.Combine(root, "content");
    private string Output => Path.Combine(root, "out");

    /// <summary>
    /// Directory.Delete throws if the root is missing, so a test has to create something under it,
    /// through Write or CreateDirectory, even when it expects a failure.
    /// </summary>
    public void Dispose()
    {
        key.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private void Write(string relative, string text)
    {
        string full = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// With a null version the builder picks the next number itself; passing one asks for exactly
    /// that version and fails if it already exists.
    /// </summary>
    private PackageBuildResult Build(string? version = null, string? offline = null) => PackageBuilder.Build(new PackageBuildOptions
    {
        ContentFolder = Content,
        OutputFolder = Output,
        SigningKey = key,
        Version = version,
        OfflineFolder = offline,
    });

    /// <summary>
    /// Rows hold the file to write, its text and a part of the expected message. The file is the
    /// only content, so a reference to another asset cannot be met, and a name that is nothing but
    /// an extension leaves nothing to package.
    /// </summary>
    public static TheoryData<string, string, string> BrokenContent => new()
    {
        { "UI/Shop.template.json", """{ "name": "Shop", """, "UI/Shop.template.json: not valid JSON (line 1" },
        { "UI/Icons.atlas.json", """{ "sprites": [] }""", "UI/Icons.atlas.json: an atlas needs its image beside it" },
        { "UI/Shop.template.json", """{ "name": "Shop", "components": [ { "type": "X", "fields": { "t": { "$asset": "UI/missing" } } } ] }""",
            "refers to the asset 'UI/missing', which is not in the content" },
        { "UI/Shop.template.json", """{ "components": [ { "type": "X", "fields": { "t": { "$asset": "../secret" } } } ] }""",
            "the asset reference '../secret' is refused" },
        { ".json", "{}", "has no files to package" },
        { "Video/Steam.video.json", """{ "frameRate": 10, "frames": ["Video/steam/0"] }""",
            "refers to the asset 'Video/steam/0', which is not in the content" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_fails_the_build_with_the_file_and_the_problem(string file, string text, string error)
    {
        Write(file, text);
        var e = Assert.Throws<InvalidDataException>(() => Build());
        Assert.Contains(error, e.Message);
        // A failed build must not publish: without a version file, nothing points at a half-made
        // package.
        Assert.False(File.Exists(Path.Combine(Output, PackageFileNames.VersionFile("DefaultPackage"))));
    }

    [Theory]
    [InlineData("UI/Anim/Steam", ".anim.json", """{ "curves": [ { "property": "alpha", "keys": [[0, 1], [1, 0]] } ] }""")]
    [InlineData("Cups/Materials/Cup", ".mat.json", """{ "shader": "Cups/Shaders/Lit" }""")]
    [InlineData("Cups/Shaders/Lit", ".shader.json", """{ "passes": [] }""")]
    public void A_file_with_a_compound_suffix_is_one_asset_named_without_it(string path, string suffix, string text)
    {
        Write(path + suffix, text);
        PackageBuildResult v1 = Build();
        Assert.NotNull(v1.Manifest.FindAsset("Assets/Resources/" + path));
        // For ".anim.json" the slice gives ".anim", so this checks that UI/Anim/Steam.anim is not
        // an asset, which it would be if only the last extension were removed.
        Assert.Null(v1.Manifest.FindAsset("Assets/Resources/" + path + suffix[..suffix.LastIndexOf('.')]));
    }

    [Fact]
    public void A_video_is_one_asset_named_without_its_compound_suffix_beside_its_frames()
    {
        Write("Video/Steam.video.json", """{ "frameRate": 10, "frames": ["Video/steam/0", "Video/steam/1"] }""");
        string frames = Path.Combine(Content, "Video", "steam");
        Directory.CreateDirectory(frames);
        // The frames must exist as files, since a video naming a missing frame fails the build;
        // the list names them without ".png", as assets are named.
        File.WriteAllBytes(Path.Combine(frames, "0.png"), TempResources.Png(2, 2));
        File.WriteAllBytes(Path.Combine(frames, "1.png"), TempResources.Png(2, 2));
        PackageBuildResult v1 = Build();
        Assert.NotNull(v1.Manifest.FindAsset("Assets/Resources/Video/Steam"));
        Assert.NotNull(v1.Manifest.FindAsset("Assets/Resources/Video/steam/1"));
        Assert.Null(v1.Manifest.FindAsset("Assets/Resources/Video/Steam.video"));
    }

    [Fact]
    public void Versions_count_up_share_unchanged_bundles_and_are_never_overwritten()
    {
        Write("LuaScriptsByte/GameMain.lua", "return 1");
        Write("Data/menu.json", "{}");
        PackageBuildResult v1 = Build();
        Write("LuaScriptsByte/GameMain.lua", "return 2");
        PackageBuildResult v2 = Build(offline: Path.Combine(root, "exe"));

        Assert.Equal(("1", "2"), (v1.Version, v2.Version));
        // Only the Lua file changed between the builds, so the bundle holding Data/menu is reused
        // under its old name and one new bundle is written.
        Assert.Equal(1, v2.BundlesWritten);
        Assert.Contains(v1.Manifest.Bundles, b => v2.Manifest.FindBundle(b.Name) is not null);
        Assert.Equal("2", File.ReadAllText(Path.Combine(Output, PackageFileNames.VersionFile("DefaultPackage"))));
        Assert.Equal(["LuaScripts"], v2.Manifest.FindAsset("Assets/Resources/LuaScriptsByte/GameMain")!.Tags);
        Assert.Empty(v2.Manifest.FindAsset("Assets/Resources/Data/menu")!.Tags);
        // The offline copy holds exactly the files of the version it copies.
        Assert.Equal(v2.Manifest.Bundles.Count + 2, Directory.GetFiles(v2.OfflineFolder!).Length);
        // The content is the same as in version 2, yet the build is still refused: an existing
        // version number is not reused, even for identical input.
        var again = Assert.Throws<InvalidDataException>(() => Build(version: "2"));
        Assert.Contains("already exists", again.Message);
    }

    [Fact]
    public void A_signed_manifest_opens_only_with_the_trusted_key_and_unchanged_bytes()
    {
        Write("Data/a.txt", "a");
        PackageBuildResult built = Build();
        byte[] envelope = File.ReadAllBytes(built.ManifestFile);
        var trust = new PackageTrust();
        // Trust is given as the Base64 text of the public key in SubjectPublicKeyInfo form; the
        // private half stays with the builder.
        trust.AddPublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));

        PackageManifest opened = SignedManifest.Open(envelope, trust, "test");
        Assert.Equal(built.Manifest.Bundles[0].Sha256, opened.Bundles[0].Sha256);
        // The envelope is the one that has just opened, so the empty trust list is the only reason
        // for this refusal.
        var untrusted = Assert.Throws<InvalidDataException>(() => SignedManifest.Open(envelope, new PackageTrust(), "test"));
        Assert.Contains("trusts no package signing key", untrusted.Message);
        Assert.Throws<ArgumentException>(() => trust.AddPublicKey("not a key"));
    }

    public static TheoryData<string, string> DamagedTables => new()
    {
        { "escape", "is refused" },
        { "outside", "lies outside the file" },
        { "short", "cut short" },
        { "magic", "is not a bundle file" },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_damaged_bundle_table_is_refused(string damage, string error)
    {
        Directory.CreateDirectory(root);
        string path = Path.Combine(root, "x.bundle");
        using (var stream = File.Create(path))
        {
            BundleFile.Write(stream, [new("Data/a.txt", Encoding.UTF8.GetBytes("hello"))]);
        }
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // The first entry's name starts at byte 14 and is 10 bytes long. The positions in
            // these cases depend on that layout and must change along with the bundle format.
            case "escape":
                // Same length as "Data/a.txt", so only the name changes.
                Encoding.ASCII.GetBytes("../../a.tx").CopyTo(bytes, 14);
                break;
            case "outside":
                // Byte 32 lies one 8-byte value past the end of the name. Writing 1,048,576 there
                // makes the entry claim a range far beyond a file that holds five bytes of
                // content.
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(14 + 10 + 8), 1 << 20);
                break;
            case "short":
                // Twenty bytes end the file six bytes into the ten-byte name, so the table cannot
                // be read in full.
                bytes = bytes[..20];
                break;
            default:
                bytes[0] = (byte)'X';
                break;
        }
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<InvalidDataException>(() => BundleFile.ReadTable(path));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void A_bundle_entry_reads_back_byte_for_byte()
    {
        Directory.CreateDirectory(root);
        string path = Path.Combine(root, "x.bundle");
        byte[] blob = RandomNumberGenerator.GetBytes(70_000);
        using (var stream = File.Create(path))
        {
            // The entries are not in alphabetical order and the blob is looked up by name, so the
            // test does not depend on where the writer places it.
            BundleFile.Write(stream, [new("b/blob.bytes", blob), new("a.txt", "a"u8.ToArray())]);
        }
        var table = BundleFile.ReadTable(path);
        (long offset, long length) = table["b/blob.bytes"];
        Assert.Equal(blob, BundleFile.ReadEntry(path, offset, length));
    }

    [Fact]
    public void A_compressed_bundle_is_its_chunks_in_order_and_reads_back_through_decompression()
    {
        var text = new StringBuilder();
        // About 199,000 characters of nearly identical lines: enough for more than five chunks,
        // and repetitive enough to shrink below a third.
        for (int i = 0; i < 4000; i++)
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"local order_{i} = {{ drink = 'latte', shots = {i % 3} }}\n");
        }
        Write("LuaScriptsByte/orders.lua", text.ToString());
        Write("LuaScriptsByte/GameMain.lua", "return 1");

        PackageBuildResult built = Build();

        ManifestBundle b = Assert.Single(built.Manifest.Bundles);
        Assert.Equal(ManifestBundle.Zstd, b.Compression);
        byte[] stored = File.ReadAllBytes(Path.Combine(Output, b.Name));
        // Sha256 covers the stored, compressed bytes, while RawSha256 further down covers the
        // decompressed content; mixing them up would fail one of the two checks.
        Assert.Equal(b.Sha256, Convert.ToHexStringLower(SHA256.HashData(stored)));
        Assert.True(b.Size < b.RawSize / 3, $"{b.Size} of {b.RawSize} bytes");
        Assert.True(b.Chunks!.Count > 5);
        // Chunk files are named by their hash and, joined in manifest order, must equal the bundle
        // file byte for byte, so a bundle can be put together from its chunks alone.
        Assert.Equal(stored, b.Chunks.SelectMany(c => File.ReadAllBytes(Path.Combine(Output, PackageBuilder.ChunkFolderName, c.Hash))).ToArray());
        using Stream content = BundleFile.OpenContent(Path.Combine(Output, b.Name), b);
        // CopyTo leaves the stream at its end, so ReadTable and ReadEntry, given the same stream
        // afterwards, have to set the position themselves.
        using var all = new MemoryStream();
        content.CopyTo(all);
        Assert.Equal(b.RawSha256, Convert.ToHexStringLower(SHA256.HashData(all.ToArray())));
        (long offset, long length) = BundleFile.ReadTable(content, b.Name)["LuaScriptsByte/orders.lua"];
        Assert.Equal(text.ToString(), Encoding.UTF8.GetString(BundleFile.ReadEntry(content, offset, length, b.Name)));
    }

    public static TheoryData<string, string> DamagedStoredForms => new()
    {
        { "sizes", "do not fit" },
        { "sum", "add up to" },
        { "compression", "unknown compression" },
        { "content hash", "no valid size and SHA-256 of its content" },
        { "first format", "format 1 does not know" },
    };

    [Theory]
    [MemberData(nameof(DamagedStoredForms))]
    public void A_manifest_whose_chunks_do_not_describe_the_bundle_is_refused(string damage, string error)
    {
        Write("Data/a.txt", new string('a', 50_000));
        // Going through JSON gives a separate manifest that was valid when parsed, so the later
        // Validate call fails because of the change made below.
        PackageManifest m = PackageManifest.Parse(Build().Manifest.ToJson(), "test");
        ManifestBundle b = m.Bundles[0];
        switch (damage)
        {
            case "sizes":
                // One byte over the largest size the chunker may cut, so the chunk is impossible
                // whatever the totals say.
                b.Chunks![0].RawSize = ContentChunker.MaxSize + 1;
                break;
            case "sum":
                // The chunk sizes stay as they were, so their sum is now one byte less than the
                // bundle claims.
                b.Size++;
                break;
            case "compression":
                b.Compression = "lzma";
                break;
            case "content hash":
                b.RawSha256 = null;
                break;
            default:
                // The bundle keeps its chunks and compression while the manifest declares the
                // older plain format, which has no such fields.
                m.Format = PackageManifest.PlainFormat;
                break;
        }

        var e = Assert.Throws<InvalidDataException>(m.Validate);
        Assert.Contains(error, e.Message);
    }
}
