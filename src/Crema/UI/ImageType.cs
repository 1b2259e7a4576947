namespace Crema.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch (needs sprite borders).</summary>
    Sliced,

    /// <summary>Only a part of the sprite is shown, from <see cref="Image.FillAmount"/>.</summary>
    Filled,
}
