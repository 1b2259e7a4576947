/*
 * Checks that a content package refuses names and version texts that point outside its cache
 * folder. One test damages a freshly built manifest, signs it again with the workspace's key and
 * serves it as version 2, so the signature holds and the name itself has to cause the refusal. The
 * other puts a bad text into the served version file. Both build first, then start server and
 * package, and step the host until the operation has finished.
 */
using System.Text;
using Crema.Packages;

namespace VoCafe.IntegrationTests.packages;

/// <summary>Names from the server that would leave the cache folder are refused, even when the
/// manifest carrying them is correctly signed.</summary>
public sealed class EscapingNameTests : IDisposable
{
    private readonly PackageWorkspace ws = new();

    public void Dispose() => ws.Dispose();

    /// <summary>
    /// The first column picks the manifest field to damage, the second is the name put there. The
    /// long chunk path has 64 characters, as many as the upper-case hexadecimal row below it, so
    /// neither a length check nor a search for separators would refuse both.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "bundle", "../../escape.bundle" },
        { "bundle", "/tmp/escape.bundle" },
        { "bundle", "sub/escape.bundle" },
        { "bundle", "..\\escape.bundle" },
        { "bundle", ".." },
        { "file", "../../escape.lua" },
        { "file", "/etc/escape.lua" },
        { "location", "Assets/../../escape" },
        { "location", "C:/escape" },
        { "chunk", "../../escape" },
        { "chunk", "/tmp/escape" },
        { "chunk", "../../../../../../../../../../../../../../../../../tmp/escapeee1" },
        { "chunk", "ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public async Task A_signed_manifest_with_a_name_that_leaves_the_cache_is_refused(string field, string name)
    {
        ws.WriteSampleContent();
        PackageBuildResult v1 = ws.Build();
        PackageManifest evil = v1.Manifest;
        evil.Version = "2";
        ManifestAsset script = evil.Assets.First(a => a.Path == "LuaScriptsByte/GameMain");
        switch (field)
        {
            case "bundle":
                // Kept before the loop, because script is among the assets renamed there and
                // script.Bundle would no longer find the bundle entry. Assets and entry change
                // together so that they still refer to each other.
                string original = script.Bundle;
                foreach (ManifestAsset a in evil.Assets.Where(a => a.Bundle == original))
                {
                    a.Bundle = name;
                }
                evil.Bundles.First(b => b.Name == original).Name = name;
                break;
            case "file":
                script.Files[0] = name;
                break;
            case "chunk":
                evil.Bundles.First(b => b.Name == script.Bundle).Chunks![0].Hash = name;
                break;
            default:
                script.Location = name;
                break;
        }
        // Stands beside version 1 under the file name of version 2, which the update below asks
        // for directly, without a version request.
        File.WriteAllBytes(Path.Combine(ws.VersionFolder, PackageFileNames.ManifestFile("DefaultPackage", "2")), SignedFor(evil));
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        ContentPackage package = await ws.StartAsync(ws.HostOptions(server.BaseAddress));

        ManifestUpdate update = package.UpdateManifestAsync("2");
        await ws.RunUntil(update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("refused", update.Error);
        Assert.Contains(name, update.Error);
        Assert.Null(package.PendingVersion);
        // The search covers the workspace tree; the absolute path needs its own check because it
        // lies outside that tree.
        Assert.Empty(Directory.GetFiles(ws.Root, "escape*", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/escape.bundle"));
    }

    [Theory]
    [InlineData("../../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("2\nPackageManifest")]
    public async Task A_version_text_that_is_no_plain_name_is_refused(string text)
    {
        ws.WriteSampleContent();
        ws.Build();
        File.WriteAllBytes(Path.Combine(ws.VersionFolder, PackageFileNames.VersionFile("DefaultPackage")), Encoding.UTF8.GetBytes(text));
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        ContentPackage package = await ws.StartAsync(ws.HostOptions(server.BaseAddress));

        PackageVersionRequest request = package.RequestPackageVersionAsync();
        await ws.RunUntil(request);

        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains("refused", request.Error);
        // The same text is also passed in directly, so the manifest update has to refuse it by
        // itself instead of relying on the version request.
        ManifestUpdate update = package.UpdateManifestAsync(text);
        await ws.RunUntil(update);
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("refused", update.Error);
    }

    /// <summary>Signs without the builder's checks, as a compromised or careless build machine could.</summary>
    private byte[] SignedFor(PackageManifest m)
    {
        // The signature covers exactly these bytes, and the same array goes into the envelope as
        // Base64.
        byte[] body = m.ToJson();
        byte[] sig = ws.Key.SignData(body, System.Security.Cryptography.HashAlgorithmName.SHA256,
            System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        string keyId = PackageTrust.KeyIdOf(ws.Key.ExportSubjectPublicKeyInfo());
        // With two dollar signs, double braces insert a value and single braces are plain JSON.
        return Encoding.UTF8.GetBytes(
            $$"""{"format":"{{SignedManifest.FormatTag}}","algorithm":"{{SignedManifest.Algorithm}}","keyId":"{{keyId}}","signature":"{{Convert.ToBase64String(sig)}}","manifest":"{{Convert.ToBase64String(body)}}"}""");
    }
}
