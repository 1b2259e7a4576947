using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Crema.Packages;

namespace Crema.Tests.Packages;

/// <summary>Building content into package versions: broken content is named, bundles are
/// content-addressed, versions count up and are never overwritten, bundle tables are checked.</summary>
public sealed class PackageBuilderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "crema-pack-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private string Content => Path.Combine(root, "content");
    private string Output => Path.Combine(root, "out");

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

    private PackageBuildResult Build(string? version = null, string? offline = null) => PackageBuilder.Build(new PackageBuildOptions
    {
        ContentFolder = Content,
        OutputFolder = Output,
        SigningKey = key,
        Version = version,
        OfflineFolder = offline,
    });

    public static TheoryData<string, string, string> BrokenContent => new()
    {
        { "UI/Shop.template.json", """{ "name": "Shop", """, "UI/Shop.template.json: not valid JSON (line 1" },
        { "UI/Icons.atlas.json", """{ "sprites": [] }""", "UI/Icons.atlas.json: an atlas needs its image beside it" },
        { "UI/Shop.template.json", """{ "name": "Shop", "components": [ { "type": "X", "fields": { "t": { "$asset": "UI/missing" } } } ] }""",
            "refers to the asset 'UI/missing', which is not in the content" },
        { "UI/Shop.template.json", """{ "components": [ { "type": "X", "fields": { "t": { "$asset": "../secret" } } } ] }""",
            "the asset reference '../secret' is refused" },
        { ".json", "{}", "has no files to package" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_fails_the_build_with_the_file_and_the_problem(string file, string text, string error)
    {
        Write(file, text);
        var e = Assert.Throws<InvalidDataException>(() => Build());
        Assert.Contains(error, e.Message);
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
        Assert.Null(v1.Manifest.FindAsset("Assets/Resources/" + path + suffix[..suffix.LastIndexOf('.')]));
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
        Assert.Equal(1, v2.BundlesWritten);
        Assert.Contains(v1.Manifest.Bundles, b => v2.Manifest.FindBundle(b.Name) is not null);
        Assert.Equal("2", File.ReadAllText(Path.Combine(Output, PackageFileNames.VersionFile("DefaultPackage"))));
        Assert.Equal(["LuaScripts"], v2.Manifest.FindAsset("Assets/Resources/LuaScriptsByte/GameMain")!.Tags);
        Assert.Empty(v2.Manifest.FindAsset("Assets/Resources/Data/menu")!.Tags);
        // The offline copy holds exactly the files of the version it copies.
        Assert.Equal(v2.Manifest.Bundles.Count + 2, Directory.GetFiles(v2.OfflineFolder!).Length);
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
        trust.AddPublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));

        PackageManifest opened = SignedManifest.Open(envelope, trust, "test");
        Assert.Equal(built.Manifest.Bundles[0].Sha256, opened.Bundles[0].Sha256);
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
            case "escape":
                // Same length as "Data/a.txt", so only the name changes.
                Encoding.ASCII.GetBytes("../../a.tx").CopyTo(bytes, 14);
                break;
            case "outside":
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(14 + 10 + 8), 1 << 20);
                break;
            case "short":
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
            BundleFile.Write(stream, [new("b/blob.bytes", blob), new("a.txt", "a"u8.ToArray())]);
        }
        var table = BundleFile.ReadTable(path);
        (long offset, long length) = table["b/blob.bytes"];
        Assert.Equal(blob, BundleFile.ReadEntry(path, offset, length));
    }
}
