using System.Text.Json;
using Crema.Rendering;

namespace Crema.Resources;

/// <summary>
/// Packs separate sprite images into one atlas image, so UI that uses several of them draws
/// from one texture (one draw call per run instead of one per image). Shelves: images sorted by
/// height (then name) fill rows left to right; the atlas grows in powers of two until they fit.
/// The result depends only on the images and their names. <see cref="Write"/> saves it as
/// <c>NAME.png</c> with the <c>NAME.atlas.json</c> the resources store reads.
/// </summary>
public static class SpriteAtlasPacker
{
    /// <summary>Largest atlas side tried.</summary>
    public const int MaxSize = 4096;

    /// <summary>Packs <paramref name="images"/> (name, image) with <paramref name="padding"/>
    /// transparent pixels around each; returns the atlas image and each sprite's rectangle in it
    /// (pixels from the top-left), in the order given.</summary>
    /// <exception cref="ArgumentException">No images, a name used twice, or they do not fit in <see cref="MaxSize"/>.</exception>
    public static (Texture2D Atlas, RectInt[] Rects) Pack(IReadOnlyList<(string Name, Texture2D Image)> images, int padding = 2)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        if (images.Count == 0)
        {
            throw new ArgumentException("an atlas needs at least one image", nameof(images));
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string name, _) in images)
        {
            if (!seen.Add(name))
            {
                throw new ArgumentException($"sprite name '{name}' is used twice", nameof(images));
            }
        }
        int[] order = Enumerable.Range(0, images.Count)
            .OrderByDescending(i => images[i].Image.Height).ThenBy(i => images[i].Name, StringComparer.Ordinal).ToArray();
        var rects = new RectInt[images.Count];
        for (int size = 64; size <= MaxSize; size *= 2)
        {
            if (TryPlace(images, order, padding, size, rects, out int usedHeight))
            {
                int height = NextPowerOfTwo(usedHeight);
                var atlas = new Texture2D(size, height) { Name = "Atlas" };
                for (int i = 0; i < images.Count; i++)
                {
                    Blit(images[i].Image, atlas, rects[i].X, rects[i].Y);
                }
                return (atlas, rects);
            }
        }
        throw new ArgumentException($"the {images.Count} images do not fit in one {MaxSize}x{MaxSize} atlas", nameof(images));
    }

    /// <summary>Packs every PNG file in <paramref name="spriteFolder"/> (sprite name: the file
    /// name) and writes <c>NAME.png</c> and <c>NAME.atlas.json</c> into <paramref name="outputFolder"/>.
    /// Returns the number of sprites.</summary>
    public static int Write(string spriteFolder, string outputFolder, string name, int padding = 2)
    {
        string[] files = Directory.GetFiles(spriteFolder, "*.png").Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
        {
            throw new ArgumentException($"no PNG images in '{spriteFolder}'", nameof(spriteFolder));
        }
        var images = files.Select(f => (Path.GetFileNameWithoutExtension(f), Read(f))).ToList();
        (Texture2D atlas, RectInt[] rects) = Pack(images, padding);
        Directory.CreateDirectory(outputFolder);
        File.WriteAllBytes(Path.Combine(outputFolder, name + ".png"), PngEncoder.Encode(atlas));
        using var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("sprites");
            for (int i = 0; i < images.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", images[i].Item1);
                w.WriteStartArray("rect");
                w.WriteNumberValue(rects[i].X);
                w.WriteNumberValue(rects[i].Y);
                w.WriteNumberValue(rects[i].Width);
                w.WriteNumberValue(rects[i].Height);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        File.WriteAllBytes(Path.Combine(outputFolder, name + ".atlas.json"), json.ToArray());
        return images.Count;
    }

    private static Texture2D Read(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        try
        {
            return Texture2D.Decode(bytes, Path.GetFileName(file));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{file}' is not a readable image: {e.Message}", e);
        }
    }

    private static bool TryPlace(IReadOnlyList<(string Name, Texture2D Image)> images, int[] order, int padding, int size,
        RectInt[] rects, out int usedHeight)
    {
        int x = padding, y = padding, shelf = 0;
        usedHeight = 0;
        foreach (int i in order)
        {
            Texture2D image = images[i].Image;
            if (image.Width + 2 * padding > size)
            {
                return false;
            }
            if (x + image.Width + padding > size)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }
            if (y + image.Height + padding > size)
            {
                return false;
            }
            rects[i] = new RectInt(x, y, image.Width, image.Height);
            x += image.Width + padding;
            shelf = Math.Max(shelf, image.Height);
            usedHeight = Math.Max(usedHeight, y + image.Height + padding);
        }
        return true;
    }

    private static void Blit(Texture2D source, Texture2D target, int x, int y)
    {
        int row = source.Width * 4;
        for (int sy = 0; sy < source.Height; sy++)
        {
            Buffer.BlockCopy(source.Pixels, sy * row, target.Pixels, ((y + sy) * target.Width + x) * 4, row);
        }
    }

    private static int NextPowerOfTwo(int n)
    {
        int p = 1;
        while (p < n)
        {
            p *= 2;
        }
        return p;
    }
}
