using Crema.Platform;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib;

/// <summary>The window's clipboard through the window library.</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <inheritdoc />
    public string GetText() => RL.GetClipboardText_() ?? string.Empty;

    /// <inheritdoc />
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        RL.SetClipboardText(text);
    }
}
