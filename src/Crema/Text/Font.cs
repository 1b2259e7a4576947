using System.Text;
using Crema.Diagnostics;

namespace Crema.Text;

/// <summary>
/// A font asset: the bytes of a TrueType or OpenType file and one glyph atlas per pixel size,
/// filled on demand by the world's <see cref="IGlyphRasterizer"/>. A character the font lacks is
/// logged once per font and drawn as nothing.
/// </summary>
public sealed class Font : CremaObject
{
    private static readonly object FallbackGate = new();
    private static BoxGlyphRasterizer? fallback;
    private readonly Dictionary<int, FontAtlas> atlases = new();
    private readonly HashSet<int> reportedMissing = new();

    /// <summary>Wraps a font file's bytes.</summary>
    public Font(byte[] bytes, string name)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name ?? string.Empty;
    }

    /// <summary>The font file.</summary>
    public byte[] Bytes { get; }

    /// <summary>Pixel sizes that have an atlas.</summary>
    public IReadOnlyCollection<int> AtlasSizes => atlases.Keys;

    /// <summary>Codepoints reported missing so far.</summary>
    public IReadOnlyCollection<int> MissingCodepoints => reportedMissing;

    /// <summary>The atlas for <paramref name="pixelSize"/>, created on first use with
    /// <paramref name="rasterizer"/> (the current world's, or the box stand-in, when null).</summary>
    public FontAtlas GetAtlas(int pixelSize, IGlyphRasterizer? rasterizer = null)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Font '{Name}' was destroyed");
        }
        pixelSize = Math.Clamp(pixelSize, 1, 1024);
        if (!atlases.TryGetValue(pixelSize, out FontAtlas? atlas))
        {
            atlas = new FontAtlas(this, pixelSize, rasterizer ?? ResolveRasterizer(World.HasCurrent ? World.Current : null));
            atlases.Add(pixelSize, atlas);
        }
        return atlas;
    }

    /// <summary>Rasterises the characters of <paramref name="text"/> at <paramref name="pixelSize"/> now.</summary>
    public void RequestCharacters(string text, int pixelSize) => GetAtlas(pixelSize).RequestCharacters(text);

    /// <summary>True when the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasCharacter(int codepoint) =>
        ResolveRasterizer(World.HasCurrent ? World.Current : null).HasGlyph(Bytes, codepoint);

    /// <summary>The rasteriser of <paramref name="world"/>, or a shared box stand-in (with one warning).</summary>
    public static IGlyphRasterizer ResolveRasterizer(World? world)
    {
        IGlyphRasterizer? service = world?.GetService<IGlyphRasterizer>();
        if (service is not null)
        {
            return service;
        }
        lock (FallbackGate)
        {
            if (fallback is null)
            {
                fallback = new BoxGlyphRasterizer();
                EngineLog.Warning("No glyph rasteriser is registered with the world; text is drawn as boxes");
            }
            return fallback;
        }
    }

    internal void ReportMissing(int codepoint)
    {
        if (reportedMissing.Add(codepoint))
        {
            string shown = Rune.IsValid(codepoint) && codepoint >= 0x20 ? new Rune(codepoint).ToString() : "?";
            EngineLog.Warning($"Font '{Name}' has no glyph for U+{codepoint:X4} '{shown}'; it is drawn as nothing");
        }
    }

    internal override void DestroyCore()
    {
        foreach (FontAtlas atlas in atlases.Values)
        {
            atlas.Texture.DestroyCore();
        }
        atlases.Clear();
        base.DestroyCore();
    }
}
