using Crema.Platform;

namespace Crema.Hosting;

/// <summary>A clipboard of this process only, for runs without a window system.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = string.Empty;

    /// <inheritdoc />
    public string GetText() => text;

    /// <inheritdoc />
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        this.text = text;
    }
}
