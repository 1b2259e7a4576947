namespace Crema;

/// <summary>A texture cut into named sprites.</summary>
public sealed class SpriteAtlas : CremaObject
{
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);

    public SpriteAtlas(Texture2D texture, IEnumerable<Sprite> sprites, string name = "")
    {
        Texture = texture;
        Name = name;
        Sprites = sprites.ToArray();
        foreach (Sprite s in Sprites)
        {
            byName.TryAdd(s.Name, s);
        }
    }

    public Texture2D Texture { get; }

    /// <summary>The sprites in file order.</summary>
    public IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>The sprite named <paramref name="name"/>, or null.</summary>
    public Sprite? GetSprite(string name) => byName.GetValueOrDefault(name);
}
