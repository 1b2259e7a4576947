using System.Numerics;

namespace Crema;

/// <summary>A rectangle of a texture, with a pivot and nine-slice borders, drawn by UI images.</summary>
public sealed class Sprite : CremaObject
{
    /// <summary>Creates a sprite over <paramref name="rect"/> (pixels, origin at the texture's top-left).</summary>
    public Sprite(Texture2D texture, Rect rect, Vector2? pivot = null, Vector4 border = default, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        Name = name;
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Whole(Texture2D texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), name: texture.Name);

    public Texture2D Texture { get; }

    /// <summary>Pixel rectangle in the texture, origin at the top-left.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Native size in pixels.</summary>
    public Vector2 Size => Rect.Size;
}
