namespace Crema.Rendering;

/// <summary>One-pixel textures that stand in for a texture property nobody set.</summary>
public static class DefaultTextures
{
    private static readonly Lazy<Texture2D> WhiteTexture = new(() => Solid("white", Color.White));
    private static readonly Lazy<Texture2D> BlackTexture = new(() => Solid("black", Color.Black));
    private static readonly Lazy<Texture2D> ClearTexture = new(() => Solid("clear", Color.Clear));
    private static readonly Lazy<Texture2D> GrayTexture = new(() => Solid("gray", Color.Gray));

    /// <summary>Opaque white.</summary>
    public static Texture2D White => WhiteTexture.Value;

    /// <summary>Opaque black.</summary>
    public static Texture2D Black => BlackTexture.Value;

    /// <summary>Transparent black.</summary>
    public static Texture2D Clear => ClearTexture.Value;

    /// <summary>Opaque middle grey.</summary>
    public static Texture2D Gray => GrayTexture.Value;

    /// <summary>The texture named "white", "black", "clear" or "gray", or null.</summary>
    public static Texture2D? Named(string name) => name switch
    {
        "white" => White,
        "black" => Black,
        "clear" => Clear,
        "gray" or "grey" => Gray,
        _ => null,
    };

    private static Texture2D Solid(string name, Color color)
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.SetPixel(0, 0, color);
        return t;
    }
}
