namespace Crema.Text;

/// <summary>What happens to text taller than its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit entirely are dropped.</summary>
    Truncate,

    /// <summary>Every line is drawn, past the bottom if need be.</summary>
    Overflow,
}
