/*
 * Turns content folders into a package version on disk, or into an in-memory manifest that points
 * at the folders themselves. Build scans the sources, groups the assets, has Store make the stored
 * bytes of each group, writes them under a hash-based name and lists them in the manifest. The
 * manifest is signed once its lists are full, and the offline copy is then taken from the output
 * folder. Simulate uses the same scan and ToAsset, while ReadCurrent follows the version file back
 * to its manifest. Builds share only the output folder: its contents decide the next version and
 * which files are skipped.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Crema.Packages;

/// <summary>
/// Builds a content folder into a new package version: content-addressed bundles (cut into
/// content-defined chunks of 2/8/32 KiB minimum/average/maximum, see <see cref="ContentChunker"/>,
/// each chunk one zstd frame, every chunk also a file of its own under <see cref="ChunkFolderName"/>),
/// a signed manifest, and last the version file, so a server never points at a half-written version.
/// Optionally copies the version into the offline folder beside the executable.
/// </summary>
public static class PackageBuilder
{
    /// <summary>The folder beside the bundles that holds the chunk files.</summary>
    public const string ChunkFolderName = "chunks";

    // Chunks are small, so the higher levels gain little and cost a lot of build time.
    private const int CompressionLevel = 9;

    /// <summary>Builds one package version as <paramref name="options"/> say.</summary>
    /// <exception cref="InvalidDataException">The content is broken (the message names the file) or the version exists.</exception>
    public static PackageBuildResult Build(PackageBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        PackageNames.CheckFileName(options.PackageName, "package name");
        Report(options, "Reading content", 0, 1);
        IReadOnlyList<ContentSource> sources = options.AllSources;
        SortedDictionary<string, ContentScan.Item> items = ContentScan.Scan(sources, options.FolderTags);
        if (items.Count == 0)
        {
            throw new InvalidDataException($"the content ({string.Join(", ", sources.Select(s => s.Folder))}) has no files to package");
        }
        Report(options, "Reading content", 1, 1);
        string output = Path.GetFullPath(options.OutputFolder);
        Directory.CreateDirectory(output);
        string version = options.Version ?? NextVersion(output, options.PackageName);
        PackageNames.CheckFileName(version, "package version");
        string manifestPath = Path.Combine(output, PackageFileNames.ManifestFile(options.PackageName, version));
        // The manifest file alone marks a version as taken. A build that stopped before writing it
        // may leave bundles behind, yet can be run again under the same version.
        if (File.Exists(manifestPath))
        {
            throw new InvalidDataException($"version {version} of {options.PackageName} already exists in {output}; give another version");
        }

        // GroupBy yields groups in the order their keys first appear, so the bundles in the
        // manifest follow the order of the sorted items.
        var groups = items.Values.GroupBy(i => GroupOf(i.Path, options.Grouping), StringComparer.Ordinal).ToArray();
        var manifest = new PackageManifest
        {
            Package = options.PackageName,
            Version = version,
            CreatedUtc = DateTime.UtcNow,
            Format = options.Compress || options.PublishChunks ? PackageManifest.CurrentFormat : PackageManifest.PlainFormat,
            ChunkFolder = options.PublishChunks ? ChunkFolderName : null,
        };
        int written = 0, chunksWritten = 0;
        for (int g = 0; g < groups.Length; g++)
        {
            Report(options, "Writing bundles", g, groups.Length);
            // Every file of the group is held in memory at once, and ToDictionary throws if two
            // items bring the same key.
            var entries = groups[g].SelectMany(i => i.Origins).ToDictionary(f => f.Key, f => File.ReadAllBytes(f.Value), StringComparer.Ordinal);
            // GetBuffer, used below, returns the whole backing array including its unused tail, so
            // it is sliced to Length before hashing and cutting.
            using var buffer = new MemoryStream();
            BundleFile.Write(buffer, entries);
            (ManifestBundle bundle, byte[] stored, List<byte[]>? chunkBytes) = Store(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), options.Compress, options.PublishChunks);
            // The hash is that of the stored bytes, so changed content or another compression
            // gives a new name and leaves the bundles of earlier versions in place. Group "UI"
            // becomes "ui_", 16 hex digits and the extension.
            string name = $"{Slug(groups[g].Key)}_{bundle.Sha256[..16]}{BundleFile.Extension}";
            bundle.Name = name;
            string target = PackageNames.FileIn(output, name, "bundle name");
            // The name already carries the hash, so a file of equal length counts as present; one
            // of another length is replaced.
            if (!File.Exists(target) || new FileInfo(target).Length != stored.Length)
            {
                WriteAtomically(target, stored);
                written++;
            }
            if (options.PublishChunks)
            {
                chunksWritten += WriteChunks(Path.Combine(output, ChunkFolderName), bundle.Chunks!, chunkBytes!);
            }
            manifest.Bundles.Add(bundle);
            foreach (ContentScan.Item item in groups[g])
            {
                manifest.Assets.Add(ToAsset(item, name, options.LocationPrefix));
            }
        }
        Report(options, "Writing bundles", groups.Length, groups.Length);
        // Assets were added group by group; the ordinal sort makes their order independent of the
        // grouping and of the machine's culture.
        manifest.Assets.Sort((a, b) => string.CompareOrdinal(a.Location, b.Location));

        Report(options, "Signing manifest", 0, 1);
        // The signature covers the manifest as it stands here, so bundles, assets and other fields
        // must be filled in before this call.
        byte[] envelope = SignedManifest.Sign(manifest, options.SigningKey);
        WriteAtomically(manifestPath, envelope);
        WriteAtomically(Path.Combine(output, PackageFileNames.VersionFile(options.PackageName)), Encoding.UTF8.GetBytes(version));
        Report(options, "Signing manifest", 1, 1);

        string? offline = null;
        if (options.OfflineFolder is not null)
        {
            offline = WriteOfflineCopy(options, output, manifest);
        }
        return new PackageBuildResult(manifest, manifestPath, written, chunksWritten, offline);
    }

    /// <summary>
    /// The stored form of a bundle's bytes: cut into content-defined chunks (when compressed or
    /// published as chunks), each chunk a zstd frame of its own when compressed, the stored file
    /// being the chunks one after another.
    /// </summary>
    private static (ManifestBundle Bundle, byte[] Stored, List<byte[]>? Chunks) Store(ReadOnlySpan<byte> raw, bool compress, bool cut)
    {
        // Hash of the uncompressed content. It serves as the stored hash when the bundle is kept
        // as it is, and as RawSha256 when it is compressed.
        string rawHash = Convert.ToHexStringLower(SHA256.HashData(raw));
        if (!compress && !cut)
        {
            return (new ManifestBundle { Size = raw.Length, Sha256 = rawHash }, raw.ToArray(), null);
        }
        List<int> lengths = ContentChunker.Cut(raw);
        // Running sum of the lengths: chunks of 3000, 8000 and 5000 bytes start at 0, 3000 and
        // 11000.
        var starts = new int[lengths.Count];
        for (int i = 1; i < starts.Length; i++)
        {
            starts[i] = starts[i - 1] + lengths[i - 1];
        }
        var pieces = new byte[lengths.Count][];
        // A lambda cannot capture a span, so the parallel loop below needs the bytes in an array.
        byte[] source = raw.ToArray();
        if (!compress)
        {
            for (int i = 0; i < pieces.Length; i++)
            {
                pieces[i] = source.AsSpan(starts[i], lengths[i]).ToArray();
            }
        }
        else
        {
            // Chunks are compressed each on its own, so they can be compressed side by side.
            using var compressors = new ThreadLocal<ZstdSharp.Compressor>(() => new ZstdSharp.Compressor(CompressionLevel), trackAllValues: true);
            // Each thread works with its own compressor, and each result goes to the index of its
            // chunk, so the order holds whichever thread finishes first.
            Parallel.For(0, pieces.Length, i => pieces[i] = compressors.Value!.Wrap(source.AsSpan(starts[i], lengths[i])).ToArray());
            // Disposing a ThreadLocal does not dispose the values it made. They are disposed here,
            // and Values can list them only because trackAllValues is set.
            foreach (ZstdSharp.Compressor c in compressors.Values)
            {
                c.Dispose();
            }
        }
        var chunks = new List<ManifestChunk>(pieces.Length);
        using var stored = new MemoryStream(pieces.Sum(p => p.Length));
        for (int i = 0; i < pieces.Length; i++)
        {
            // Hash and Size describe the piece as stored, after any compression, while RawSize is
            // its length before. The list order must match the write order, since readers find a
            // chunk in the stored file by adding up the sizes before it.
            chunks.Add(new ManifestChunk { Hash = Convert.ToHexStringLower(SHA256.HashData(pieces[i])), Size = pieces[i].Length, RawSize = lengths[i] });
            stored.Write(pieces[i]);
        }
        byte[] all = stored.ToArray();
        var bundle = new ManifestBundle { Size = all.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(all)), Chunks = chunks };
        // Without compression these three stay null, and ContentSize then falls back to Size.
        if (compress)
        {
            bundle.Compression = ManifestBundle.Zstd;
            bundle.RawSize = raw.Length;
            bundle.RawSha256 = rawHash;
        }
        return (bundle, all, pieces.ToList());
    }

    /// <summary>Writes the chunk files not there yet (named by their hash, so an existing one is the same); returns how many.</summary>
    private static int WriteChunks(string folder, List<ManifestChunk> chunks, List<byte[]> bytes)
    {
        Directory.CreateDirectory(folder);
        int written = 0;
        // The two lists run in parallel: bytes[i] is the content of chunks[i]. A chunk that occurs
        // twice is written and counted once, because the second pass finds the file.
        for (int i = 0; i < chunks.Count; i++)
        {
            string file = PackageNames.FileIn(folder, chunks[i].Hash, "chunk name");
            if (!File.Exists(file) || new FileInfo(file).Length != chunks[i].Size)
            {
                WriteAtomically(file, bytes[i]);
                written++;
            }
        }
        return written;
    }

    /// <summary>The manifest of the version a build folder's version file names, checked against
    /// <paramref name="trust"/>; null when the folder holds no build yet.</summary>
    /// <exception cref="InvalidDataException">The version file or the manifest is refused.</exception>
    public static PackageManifest? ReadCurrent(string folder, string packageName, PackageTrust trust)
    {
        string versionFile = Path.Combine(folder, PackageFileNames.VersionFile(packageName));
        if (!File.Exists(versionFile))
        {
            return null;
        }
        // Trim accepts a trailing line break. The text is checked before it becomes part of a file
        // name.
        string version = PackageNames.CheckFileName(File.ReadAllText(versionFile).Trim(), $"version in {versionFile}");
        string manifestFile = PackageNames.FileIn(folder, PackageFileNames.ManifestFile(packageName, version), "manifest name");
        // Only a missing version file gives null; if the manifest it names is missing, the read
        // throws.
        return SignedManifest.Open(File.ReadAllBytes(manifestFile), trust, Path.GetFileName(manifestFile));
    }

    /// <summary>A manifest of the content read in place (no bundles, not signed), for the editor simulation.</summary>
    public static PackageManifest Simulate(IReadOnlyList<ContentSource> sources, string packageName, string locationPrefix = "Assets/Resources/",
        IReadOnlyDictionary<string, string>? folderTags = null)
    {
        PackageNames.CheckFileName(packageName, "package name");
        folderTags ??= PackageBuildOptions.DefaultFolderTags;
        SortedDictionary<string, ContentScan.Item> items = ContentScan.Scan(sources, folderTags);
        // Source folders are stored as full paths, so later reads do not depend on the current
        // directory.
        var manifest = new PackageManifest
        {
            Package = packageName,
            Version = "simulated",
            CreatedUtc = DateTime.UtcNow,
            SimulatedSources = sources.Select(s => s with { Folder = Path.GetFullPath(s.Folder) }).ToList(),
        };
        foreach (ContentScan.Item item in items.Values)
        {
            manifest.Assets.Add(ToAsset(item, string.Empty, locationPrefix));
        }
        // Validation needs the finished asset list, so it comes after the loop.
        manifest.Validate();
        return manifest;
    }

    /// <summary>
    /// Describes one scanned item as a manifest entry; with the default prefix, path
    /// "UI/Icons/coin" gets the location "Assets/Resources/UI/Icons/coin".
    /// </summary>
    private static ManifestAsset ToAsset(ContentScan.Item item, string bundle, string prefix)
    {
        var asset = new ManifestAsset
        {
            Location = prefix + item.Path,
            Path = item.Path,
            Bundle = bundle,
            Kind = item.Kind,
        };
        asset.Files.AddRange(item.Files);
        // References get the same prefix as Location so that they match other entries, and the
        // sort keeps their order stable between builds.
        asset.Uses.AddRange(item.UsedPaths.Order(StringComparer.Ordinal).Select(p => prefix + p));
        asset.Tags.AddRange(item.Tags);
        return asset;
    }

    /// <summary>
    /// Copies the files this version needs out of the output folder, so it must run after they are
    /// all written. Chunk files are not copied, as the bundles hold the same bytes.
    /// </summary>
    private static string WriteOfflineCopy(PackageBuildOptions options, string output, PackageManifest manifest)
    {
        string target = Path.Combine(Path.GetFullPath(options.OfflineFolder!), PackageFileNames.BuiltinFolderName);
        Directory.CreateDirectory(target);
        // This set decides both what is copied and what survives the clean-up below.
        var keep = new HashSet<string>(StringComparer.Ordinal)
        {
            PackageFileNames.VersionFile(options.PackageName),
            PackageFileNames.ManifestFile(options.PackageName, manifest.Version),
        };
        keep.UnionWith(manifest.Bundles.Select(b => b.Name));
        int done = 0;
        foreach (string name in keep.Order(StringComparer.Ordinal))
        {
            Report(options, "Writing offline copy", done++, keep.Count);
            // The version file goes last so an interrupted copy is never taken for a complete one.
            if (name != PackageFileNames.VersionFile(options.PackageName))
            {
                File.Copy(Path.Combine(output, name), Path.Combine(target, name), overwrite: true);
            }
        }
        File.Copy(Path.Combine(output, PackageFileNames.VersionFile(options.PackageName)),
            Path.Combine(target, PackageFileNames.VersionFile(options.PackageName)), overwrite: true);
        // Old files go only after the new version file is in place; until then the previous
        // version's files are still there. GetFiles lists the top level only, so subfolders are
        // left alone.
        foreach (string stale in Directory.GetFiles(target))
        {
            if (!keep.Contains(Path.GetFileName(stale)))
            {
                File.Delete(stale);
            }
        }
        Report(options, "Writing offline copy", keep.Count, keep.Count);
        return target;
    }

    /// <summary>
    /// Gives "1" for a folder without a version file and otherwise adds one, so "7" leads to "8".
    /// NumberStyles.None accepts digits only: "1.2", "-1" or an empty file throws, and the caller
    /// must then name a version.
    /// </summary>
    private static string NextVersion(string output, string package)
    {
        string file = Path.Combine(output, PackageFileNames.VersionFile(package));
        if (!File.Exists(file))
        {
            return "1";
        }
        string text = File.ReadAllText(file).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int current)
            ? (current + 1).ToString(CultureInfo.InvariantCulture)
            : throw new InvalidDataException($"{file} holds '{PackageNames.Printable(text)}', not a version number; give the version to build");
    }

    /// <summary>
    /// By asset, each path is its own group. Otherwise the first folder decides: "UI/Icons/coin"
    /// goes to "UI", and a path without a slash goes to "root".
    /// </summary>
    private static string GroupOf(string path, BundleGrouping grouping) => grouping switch
    {
        BundleGrouping.ByAsset => path,
        _ => path.Contains('/') ? path[..path.IndexOf('/')] : "root",
    };

    /// <summary>
    /// Makes a readable file-name part: "UI/Icons/coin" becomes "ui_icons_coin". A name with no
    /// ASCII letter or digit shrinks to nothing and becomes "bundle". Different groups can share a
    /// slug, so the hash added by Build tells their files apart.
    /// </summary>
    private static string Slug(string group)
    {
        var sb = new StringBuilder(group.Length);
        foreach (char c in group.ToLowerInvariant())
        {
            sb.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        }
        string slug = sb.ToString().Trim('_');
        if (slug.Length == 0)
        {
            slug = "bundle";
        }
        return slug.Length > 80 ? slug[..80] : slug;
    }

    /// <summary>
    /// Writes to a temporary name in the same folder and then renames, so a reader never sees a
    /// partly written file under the final name. After a failure the finally block removes the
    /// temporary file; after a success it is already gone.
    /// </summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private static void Report(PackageBuildOptions options, string stage, int done, int total) =>
        options.Progress?.Report(new PackageBuildProgress(stage, done, total));
}
