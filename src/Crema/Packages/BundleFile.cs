using System.Buffers.Binary;
using System.Text;

namespace Crema.Packages;

/// <summary>
/// The bundle file format: "VOCBNDL1", an entry count, then per entry its name (UTF-8, a
/// '/'-separated path), offset and length, then the entries' bytes. Entries are written in name
/// order and carry no time stamps, so the same files always make the same bytes (and the same
/// content-addressed bundle name).
/// </summary>
public static class BundleFile
{
    /// <summary>File name extension of bundles.</summary>
    public const string Extension = ".bundle";

    private static readonly byte[] Magic = "VOCBNDL1"u8.ToArray();
    private const int MaxEntries = 100_000;

    /// <summary>Writes a bundle of <paramref name="entries"/> (name → bytes) to <paramref name="output"/>.</summary>
    public static void Write(Stream output, IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        foreach (var e in sorted)
        {
            PackageNames.CheckRelativePath(e.Key, "bundle entry");
        }
        byte[][] names = sorted.Select(e => Encoding.UTF8.GetBytes(e.Key)).ToArray();
        long headerSize = Magic.Length + 4 + names.Sum(n => 2 + n.Length + 16L);
        var header = new byte[headerSize];
        Magic.CopyTo(header, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)sorted.Length);
        int at = 12;
        long offset = headerSize;
        for (int i = 0; i < sorted.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(at), (ushort)names[i].Length);
            at += 2;
            names[i].CopyTo(header, at);
            at += names[i].Length;
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(at), offset);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(at + 8), sorted[i].Value.Length);
            at += 16;
            offset += sorted[i].Value.Length;
        }
        output.Write(header);
        foreach (var e in sorted)
        {
            output.Write(e.Value);
        }
    }

    /// <summary>Reads the entry table of the uncompressed bundle at <paramref name="path"/>: name → (offset, length).</summary>
    /// <exception cref="InvalidDataException">The file is no bundle or its table is damaged.</exception>
    public static IReadOnlyDictionary<string, (long Offset, long Length)> ReadTable(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096);
        return ReadTable(stream, Path.GetFileName(path));
    }

    /// <summary>The content of the bundle stored at <paramref name="path"/> as <paramref name="bundle"/>
    /// describes it: the file itself, or a stream that decompresses it as it is read.</summary>
    public static Stream OpenContent(string path, ManifestBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return bundle.Compression == ManifestBundle.Zstd
            ? new BundleContentStream(path, BundleLayout.Of(bundle))
            : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096);
    }

    /// <summary>Reads the entry table at the start of a bundle's content; <paramref name="name"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The content is no bundle or its table is damaged.</exception>
    public static IReadOnlyDictionary<string, (long Offset, long Length)> ReadTable(Stream content, string name)
    {
        ArgumentNullException.ThrowIfNull(content);
        long fileLength = content.Length;
        content.Position = 0;
        var reader = new BinaryReader(content, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
            {
                throw new InvalidDataException($"{name} is not a bundle file");
            }
            uint count = reader.ReadUInt32();
            if (count > MaxEntries)
            {
                throw new InvalidDataException($"{name}: the bundle claims {count} entries");
            }
            var table = new Dictionary<string, (long, long)>((int)count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                int length = reader.ReadUInt16();
                string entry = Encoding.UTF8.GetString(reader.ReadBytes(length));
                PackageNames.CheckRelativePath(entry, $"{name}: entry");
                long offset = reader.ReadInt64();
                long size = reader.ReadInt64();
                if (offset < 0 || size < 0 || offset > fileLength || size > fileLength - offset)
                {
                    throw new InvalidDataException($"{name}: entry '{entry}' lies outside the file");
                }
                if (!table.TryAdd(entry, (offset, size)))
                {
                    throw new InvalidDataException($"{name}: entry '{entry}' appears twice");
                }
            }
            return table;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"{name}: the bundle is cut short", e);
        }
    }

    /// <summary>Reads one entry's bytes out of a bundle's content (see <see cref="OpenContent"/>).</summary>
    public static byte[] ReadEntry(Stream content, long offset, long length, string name)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (length > int.MaxValue)
        {
            throw new InvalidDataException($"{name}: an entry of {length} bytes is too large to load");
        }
        var bytes = new byte[length];
        content.Position = offset;
        try
        {
            content.ReadExactly(bytes);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"{name}: the bundle is cut short", e);
        }
        return bytes;
    }

    /// <summary>Reads one entry's bytes; safe to call from several threads at once.</summary>
    public static byte[] ReadEntry(string path, long offset, long length)
    {
        if (length > int.MaxValue)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: an entry of {length} bytes is too large to load");
        }
        using Microsoft.Win32.SafeHandles.SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        var bytes = new byte[length];
        int done = 0;
        while (done < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(done), offset + done);
            if (n == 0)
            {
                throw new InvalidDataException($"{Path.GetFileName(path)}: the bundle is cut short");
            }
            done += n;
        }
        return bytes;
    }
}
