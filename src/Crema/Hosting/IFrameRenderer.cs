using Crema.Rendering;

namespace Crema.Hosting;

/// <summary>The drawing half of a backend.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws <paramref name="list"/> onto a surface of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels; the backend's <see cref="IGameBackend.Present"/> shows it.</summary>
    void Draw(DrawList list, int width, int height);

    /// <summary>Writes what was last drawn as a PNG at <paramref name="path"/> (a full path whose
    /// folder exists). Returns false, with a log line, when it cannot.</summary>
    bool Capture(string path, int width, int height);
}
