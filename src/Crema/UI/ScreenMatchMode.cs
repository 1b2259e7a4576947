namespace Crema.UI;

/// <summary>How the reference resolution is fitted to a screen of another aspect.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width and fitting the height (logarithmically).</summary>
    MatchWidthOrHeight,

    /// <summary>The canvas is never smaller than the reference (the smaller ratio wins).</summary>
    Expand,

    /// <summary>The canvas is never larger than the reference (the larger ratio wins).</summary>
    Shrink,
}
