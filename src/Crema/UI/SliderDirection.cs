namespace Crema.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>The minimum is at the left.</summary>
    LeftToRight,
    /// <summary>The minimum is at the right.</summary>
    RightToLeft,
    /// <summary>The minimum is at the bottom.</summary>
    BottomToTop,
    /// <summary>The minimum is at the top.</summary>
    TopToBottom,
}
