namespace Crema.Hosting;

/// <summary>How a <see cref="GameHost"/> runs its world.</summary>
/// <param name="Pacing">Manual clock or real time.</param>
/// <param name="WorkRunner">Where background work runs.</param>
public sealed record GameHostOptions(FramePacing Pacing, IWorkRunner WorkRunner)
{
    /// <summary>Manual clock, work inline: repeatable runs for tests.</summary>
    public static GameHostOptions Manual { get; } = new(FramePacing.Manual, InlineWorkRunner.Instance);

    /// <summary>Real time, work on the thread pool: what a player sees.</summary>
    public static GameHostOptions RealTime { get; } = new(FramePacing.RealTime, ThreadPoolWorkRunner.Instance);

    /// <summary>In real time, the world's clock is read from the real clock once as each frame
    /// starts and holds still until the next, so everything in a frame sees one time and a
    /// recorded session replays with the same readings. (The manual clock holds still anyway.)</summary>
    public bool SteadyClock { get; init; }

    /// <summary>A recorded session to play instead of the platform: the world's random numbers
    /// take the recorded seed, the clock each frame's recorded reading, the input and the focus
    /// are the recorded ones (the backend is still polled for its window), frames run back to
    /// back, and the run ends with the last recorded frame.
    /// The pacing is then ignored.</summary>
    public SessionPlayback? Playback { get; init; }
}
