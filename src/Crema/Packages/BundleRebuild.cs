using System.Security.Cryptography;

namespace Crema.Packages;

/// <summary>
/// One bundle put together from its chunks: each read from the chunk store or from a local
/// bundle that holds it, checked against its hash, and written in order to a temporary file; the
/// whole file must then match the bundle's hash (and, decompressed, its content hash) before it
/// moves into the cache under its name. A crash midway leaves only the temporary file.
/// </summary>
internal sealed class BundleRebuild
{
    private readonly PackageCache cache;
    private readonly IReadOnlyDictionary<string, ChunkSlice> slices;

    public BundleRebuild(ManifestBundle bundle, PackageCache cache, IReadOnlyDictionary<string, ChunkSlice> slices)
    {
        Bundle = bundle;
        this.cache = cache;
        this.slices = slices;
    }

    public ManifestBundle Bundle { get; }

    /// <summary>The local bundle a damaged chunk was read from, once a run met one.</summary>
    public string? DamagedSource { get; private set; }

    /// <summary>Builds the bundle into the cache (on a worker thread).</summary>
    /// <exception cref="InvalidDataException">A chunk or the result does not match the manifest; a
    /// damaged chunk file is deleted, so the next try fetches it again.</exception>
    /// <exception cref="IOException">The cache cannot be written.</exception>
    public void Run()
    {
        string temp = cache.RebuildPath(Bundle.Name);
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        bool compressed = Bundle.Compression == ManifestBundle.Zstd;
        using IncrementalHash whole = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using IncrementalHash content = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var raw = new byte[ContentChunker.MaxSize];
        var sources = new Dictionary<string, Microsoft.Win32.SafeHandles.SafeFileHandle>(StringComparer.Ordinal);
        try
        {
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                foreach (ManifestChunk chunk in Bundle.Chunks!)
                {
                    byte[] bytes = Read(chunk, sources);
                    if (compressed)
                    {
                        BundleContentStream.Unpack(bytes, raw.AsSpan(0, chunk.RawSize), $"{Bundle.Name}: chunk {chunk.Hash}");
                        content.AppendData(raw, 0, chunk.RawSize);
                    }
                    whole.AppendData(bytes);
                    output.Write(bytes);
                }
                output.Flush(flushToDisk: false);
            }
            if (Convert.ToHexStringLower(whole.GetHashAndReset()) != Bundle.Sha256 ||
                (compressed && Convert.ToHexStringLower(content.GetHashAndReset()) != Bundle.RawSha256))
            {
                throw new InvalidDataException($"{Bundle.Name}: the bundle rebuilt from its chunks does not match the manifest's SHA-256");
            }
            File.Move(temp, cache.BundlePath(Bundle.Name), overwrite: true);
        }
        finally
        {
            foreach (Microsoft.Win32.SafeHandles.SafeFileHandle handle in sources.Values)
            {
                handle.Dispose();
            }
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private byte[] Read(ManifestChunk chunk, Dictionary<string, Microsoft.Win32.SafeHandles.SafeFileHandle> sources)
    {
        string file = cache.ChunkPath(chunk.Hash);
        if (File.Exists(file))
        {
            byte[] stored = File.ReadAllBytes(file);
            if (Matches(stored, chunk))
            {
                return stored;
            }
            File.Delete(file);
            throw new InvalidDataException($"{Bundle.Name}: chunk {chunk.Hash} in the chunk store is damaged; it is fetched again on the next try");
        }
        if (!slices.TryGetValue(chunk.Hash, out ChunkSlice? slice))
        {
            throw new InvalidDataException($"{Bundle.Name}: chunk {chunk.Hash} is neither in the chunk store nor in a local bundle");
        }
        var bytes = new byte[chunk.Size];
        if (!sources.TryGetValue(slice.File, out Microsoft.Win32.SafeHandles.SafeFileHandle? handle))
        {
            sources[slice.File] = handle = File.OpenHandle(slice.File, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        if (RandomAccess.Read(handle, bytes, slice.Offset) != bytes.Length || !Matches(bytes, chunk))
        {
            DamagedSource = slice.File;
            throw new InvalidDataException($"{Bundle.Name}: chunk {chunk.Hash} read from {Path.GetFileName(slice.File)} is damaged");
        }
        return bytes;
    }

    /// <summary>True when <paramref name="bytes"/> are the chunk: its size and its hash (the chunk's name).</summary>
    public static bool Matches(ReadOnlySpan<byte> bytes, ManifestChunk chunk) =>
        bytes.Length == chunk.Size && Convert.ToHexStringLower(SHA256.HashData(bytes)) == chunk.Hash;
}
