namespace Crema.Packages;

/// <summary>
/// Decides how each missing bundle of a version travels: as the chunks the client lacks (then
/// rebuilt from those and the chunks it holds) or whole. Chunks pay only when the client holds
/// some of the bundle's chunks already and the missing ones, each counted with
/// <see cref="RequestCost"/> for its request, cost less than the whole bundle; a server without
/// chunk files, or a client holding none (a first install, a version of the first format), gets
/// whole bundles. The client and the packaging tool's estimate decide the same way.
/// </summary>
public static class DownloadPlanner
{
    /// <summary>What one request costs on top of its body, in bytes: headers both ways and a
    /// round trip on a slow line.</summary>
    public const int RequestCost = 4 * 1024;

    /// <summary>The distinct chunks of <paramref name="bundle"/> to fetch, or null when it is
    /// cheaper (or the only way) to fetch it whole.</summary>
    /// <param name="manifest">The version the bundle belongs to (says whether the server has chunk files).</param>
    /// <param name="bundle">A bundle the client does not hold.</param>
    /// <param name="held">Whether the client holds a chunk.</param>
    public static List<ManifestChunk>? MissingChunks(PackageManifest manifest, ManifestBundle bundle, Func<ManifestChunk, bool> held)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(held);
        if (manifest.ChunkFolder is null || bundle.Chunks is not { Count: > 0 } chunks)
        {
            return null;
        }
        var missing = new List<ManifestChunk>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool holdsAny = false;
        long cost = 0;
        foreach (ManifestChunk c in chunks)
        {
            if (held(c))
            {
                holdsAny = true;
            }
            else if (seen.Add(c.Hash))
            {
                missing.Add(c);
                cost += c.Size + RequestCost;
            }
        }
        return holdsAny && cost < bundle.Size + RequestCost ? missing : null;
    }

    /// <summary>What a player holding every bundle of <paramref name="previous"/> (nothing when null)
    /// downloads to reach <paramref name="next"/>.</summary>
    public static DownloadEstimate Estimate(PackageManifest? previous, PackageManifest next)
    {
        ArgumentNullException.ThrowIfNull(next);
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        var held = new HashSet<string>(StringComparer.Ordinal);
        foreach (ManifestBundle b in previous?.Bundles ?? [])
        {
            bundles.Add(b.Name);
            held.UnionWith(b.Chunks?.Select(c => c.Hash) ?? []);
        }
        // Bundles of the new version that are already there count as held too.
        foreach (ManifestBundle b in next.Bundles.Where(b => bundles.Contains(b.Name)))
        {
            held.UnionWith(b.Chunks?.Select(c => c.Hash) ?? []);
        }
        var fetched = new HashSet<string>(StringComparer.Ordinal);
        int chunkFiles = 0, whole = 0, changed = 0;
        long chunkBytes = 0, wholeBytes = 0, content = 0;
        foreach (ManifestBundle b in next.Bundles.Where(b => !bundles.Contains(b.Name)))
        {
            changed++;
            content += b.ContentSize;
            List<ManifestChunk>? missing = MissingChunks(next, b, c => held.Contains(c.Hash));
            if (missing is null)
            {
                whole++;
                wholeBytes += b.Size;
                continue;
            }
            foreach (ManifestChunk c in missing.Where(c => fetched.Add(c.Hash)))
            {
                chunkFiles++;
                chunkBytes += c.Size;
            }
        }
        return new DownloadEstimate(chunkFiles, chunkBytes, whole, wholeBytes, changed, content);
    }
}
