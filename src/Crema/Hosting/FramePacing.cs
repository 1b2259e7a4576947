namespace Crema.Hosting;

/// <summary>How the host spaces frames.</summary>
public enum FramePacing
{
    /// <summary>A manual clock that moves one frame step per frame; frames run back to back (tests).</summary>
    Manual,

    /// <summary>The real clock; the backend waits until the next frame is due (window, <c>--headless</c>).</summary>
    RealTime,
}
