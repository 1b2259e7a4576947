namespace Crema.Text;

/// <summary>What happens to text wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (and between CJK characters) to fit the width.</summary>
    Wrap,

    /// <summary>Lines only break at new-line characters and may run past the edge.</summary>
    Overflow,
}
