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
}
