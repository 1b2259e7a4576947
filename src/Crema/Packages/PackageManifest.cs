using System.Text.Json;
using System.Text.Json.Serialization;

namespace Crema.Packages;

/// <summary>
/// What one version of a package holds: its bundles with size and hash, and every asset with its
/// bundle, the assets it uses and its tags. Stored as JSON inside a signed envelope
/// (<see cref="SignedManifest"/>); <see cref="Parse"/> checks every name before anything uses it.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>The format this code writes: bundles may be compressed and cut into chunks.</summary>
    public const int CurrentFormat = 2;

    /// <summary>The first format (whole uncompressed bundles), still read.</summary>
    public const int PlainFormat = 1;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    private Dictionary<string, ManifestAsset>? byLocation;
    private Dictionary<string, ManifestBundle>? byBundle;
    private Dictionary<string, string>? bundleOfFile;

    /// <summary>Format number (<see cref="CurrentFormat"/>).</summary>
    public int Format { get; set; } = CurrentFormat;

    /// <summary>The package's name ("DefaultPackage").</summary>
    public string Package { get; set; } = string.Empty;

    /// <summary>The package version this manifest describes ("12").</summary>
    public string Version { get; set; } = string.Empty;

    /// <summary>When the packaging tool built it.</summary>
    public DateTime CreatedUtc { get; set; }

    /// <summary>The server folder (beside the bundles) holding every chunk as a file named by its
    /// hash, or null when the server has no chunk files and bundles travel whole.</summary>
    public string? ChunkFolder { get; set; }

    /// <summary>Editor simulation only: the content folders read in place instead of bundles.</summary>
    public List<ContentSource>? SimulatedSources { get; set; }

    /// <summary>Every bundle of the version.</summary>
    public List<ManifestBundle> Bundles { get; set; } = new();

    /// <summary>Every asset of the version.</summary>
    public List<ManifestAsset> Assets { get; set; } = new();

    /// <summary>The asset at <paramref name="location"/>, or null.</summary>
    public ManifestAsset? FindAsset(string location) => Lookup().TryGetValue(location, out ManifestAsset? a) ? a : null;

    /// <summary>The bundle named <paramref name="name"/>, or null.</summary>
    public ManifestBundle? FindBundle(string name)
    {
        Lookup();
        return byBundle!.TryGetValue(name, out ManifestBundle? b) ? b : null;
    }

    /// <summary>The bundle that holds the entry file <paramref name="file"/>, or null.</summary>
    public string? BundleOfFile(string file)
    {
        Lookup();
        return bundleOfFile!.TryGetValue(file, out string? b) ? b : null;
    }

    /// <summary>The manifest as UTF-8 JSON.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>Reads and checks a manifest; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The JSON is malformed or a name is refused.</exception>
    public static PackageManifest Parse(ReadOnlySpan<byte> json, string source)
    {
        PackageManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<PackageManifest>(json, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not a package manifest ({e.Message})", e);
        }
        if (manifest is null)
        {
            throw new InvalidDataException($"{source}: the manifest is empty");
        }
        try
        {
            manifest.Validate();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
        return manifest;
    }

    /// <summary>Checks format, names, sizes, hashes and references; throws <see cref="InvalidDataException"/>.</summary>
    public void Validate()
    {
        if (Format is not (CurrentFormat or PlainFormat))
        {
            throw new InvalidDataException($"manifest format {Format} is not supported (this client reads formats {PlainFormat} and {CurrentFormat})");
        }
        PackageNames.CheckFileName(Package, "package name");
        PackageNames.CheckFileName(Version, "package version");
        if (ChunkFolder is not null)
        {
            PackageNames.CheckFileName(ChunkFolder, "chunk folder");
        }
        var bundles = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        foreach (ManifestBundle b in Bundles ?? throw new InvalidDataException("the manifest has no bundle list"))
        {
            PackageNames.CheckFileName(b.Name, "bundle name");
            if (!bundles.TryAdd(b.Name, b))
            {
                throw new InvalidDataException($"bundle '{b.Name}' is listed twice");
            }
            if (b.Size < 0)
            {
                throw new InvalidDataException($"bundle '{b.Name}' has a negative size");
            }
            if (!PackageNames.IsSha256(b.Sha256))
            {
                throw new InvalidDataException($"bundle '{b.Name}' has no valid SHA-256 (64 lower-case hex digits)");
            }
            ValidateStoredForm(b);
        }
        var assets = new Dictionary<string, ManifestAsset>(StringComparer.Ordinal);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (ManifestAsset a in Assets ?? throw new InvalidDataException("the manifest has no asset list"))
        {
            PackageNames.CheckRelativePath(a.Location, "asset location");
            PackageNames.CheckRelativePath(a.Path, $"path of '{a.Location}'");
            if (!assets.TryAdd(a.Location, a))
            {
                throw new InvalidDataException($"asset location '{a.Location}' is listed twice");
            }
            if (a.Kind is not (ManifestAsset.AssetKind or ManifestAsset.SceneKind))
            {
                throw new InvalidDataException($"asset '{a.Location}' has the unknown kind '{PackageNames.Printable(a.Kind)}'");
            }
            if (SimulatedSources is null && !bundles.ContainsKey(a.Bundle ?? string.Empty))
            {
                throw new InvalidDataException($"asset '{a.Location}' is in bundle '{PackageNames.Printable(a.Bundle)}', which the manifest does not list");
            }
            a.Files ??= new();
            a.Uses ??= new();
            a.Tags ??= new();
            if (a.Files.Count == 0)
            {
                throw new InvalidDataException($"asset '{a.Location}' has no files");
            }
            foreach (string f in a.Files)
            {
                PackageNames.CheckRelativePath(f, $"file of '{a.Location}'");
                if (!files.TryAdd(f, a.Bundle ?? string.Empty))
                {
                    throw new InvalidDataException($"file '{f}' belongs to two assets");
                }
            }
            foreach (string t in a.Tags)
            {
                if (string.IsNullOrWhiteSpace(t) || t.Any(char.IsControl))
                {
                    throw new InvalidDataException($"asset '{a.Location}' has an empty or unprintable tag");
                }
            }
        }
        foreach (ManifestAsset a in assets.Values)
        {
            foreach (string u in a.Uses)
            {
                if (!assets.ContainsKey(u))
                {
                    throw new InvalidDataException($"asset '{a.Location}' uses '{PackageNames.Printable(u)}', which the manifest does not list");
                }
            }
        }
        byLocation = assets;
        byBundle = bundles;
        bundleOfFile = files;
    }

    /// <summary>Compression and chunks: only in the current format, chunk names exactly hashes (a
    /// name is a path in the chunk store), and the chunks adding up to the stored file.</summary>
    private void ValidateStoredForm(ManifestBundle b)
    {
        if (Format == PlainFormat && (b.Compression is not null || b.Chunks is not null || b.RawSize is not null || b.RawSha256 is not null))
        {
            throw new InvalidDataException($"bundle '{b.Name}' has compression or chunks, which format {PlainFormat} does not know");
        }
        if (b.Compression is not (null or ManifestBundle.Zstd))
        {
            throw new InvalidDataException($"bundle '{b.Name}' has the unknown compression '{PackageNames.Printable(b.Compression)}'");
        }
        if (b.Compression is not null)
        {
            if (b.RawSize is not >= 0 || !PackageNames.IsSha256(b.RawSha256))
            {
                throw new InvalidDataException($"compressed bundle '{b.Name}' has no valid size and SHA-256 of its content");
            }
            if (b.Chunks is null)
            {
                throw new InvalidDataException($"compressed bundle '{b.Name}' lists no chunks (its frames)");
            }
        }
        else if (b.RawSize is not null || b.RawSha256 is not null)
        {
            throw new InvalidDataException($"bundle '{b.Name}' is not compressed but names a decompressed size or hash");
        }
        if (b.Chunks is null)
        {
            return;
        }
        long stored = 0, raw = 0;
        foreach (ManifestChunk c in b.Chunks)
        {
            if (c is null || !PackageNames.IsSha256(c.Hash))
            {
                throw new InvalidDataException(
                    $"bundle '{b.Name}' has a chunk named '{PackageNames.Printable(c?.Hash)}', which is refused: a chunk's name must be its SHA-256 " +
                    "(64 lower-case hex digits), so it cannot lead outside the chunk store");
            }
            if (c.Size <= 0 || c.Size > ContentChunker.MaxSize + 4096 || c.RawSize <= 0 || c.RawSize > ContentChunker.MaxSize || (b.Compression is null && c.Size != c.RawSize))
            {
                throw new InvalidDataException($"bundle '{b.Name}': chunk {c.Hash} has sizes {c.Size}/{c.RawSize}, which do not fit");
            }
            stored += c.Size;
            raw += c.RawSize;
        }
        if (stored != b.Size || raw != b.ContentSize)
        {
            throw new InvalidDataException($"bundle '{b.Name}': its chunks add up to {stored} stored / {raw} raw bytes, not {b.Size} / {b.ContentSize}");
        }
    }

    private Dictionary<string, ManifestAsset> Lookup()
    {
        if (byLocation is null)
        {
            Validate();
        }
        return byLocation!;
    }
}
