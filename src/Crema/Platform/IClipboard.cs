namespace Crema.Platform;

/// <summary>The system clipboard, as a world service; a host without one registers none.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or the empty string when it holds none.</summary>
    string GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard.</summary>
    void SetText(string text);
}
