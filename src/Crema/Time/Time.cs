namespace Crema;

/// <summary>Static view of the current world's <see cref="FrameTime"/>.</summary>
public static class Time
{
    // The times of the world running a frame (null between frames): behaviours read the delta
    // every frame, and this way the read is two loads, not a walk from the current world.
    private static FrameTime? stepping;

    /// <inheritdoc cref="FrameTime.DeltaTime"/>
    public static float DeltaTime => (stepping ?? World.Current.Timing).DeltaTime;

    /// <inheritdoc cref="FrameTime.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => (stepping ?? World.Current.Timing).UnscaledDeltaTime;

    /// <inheritdoc cref="FrameTime.TimeScale"/>
    public static float TimeScale
    {
        get => World.Current.Timing.TimeScale;
        set => World.Current.Timing.TimeScale = value;
    }

    /// <inheritdoc cref="FrameTime.FixedDeltaTime"/>
    public static float FixedDeltaTime
    {
        get => World.Current.Timing.FixedDeltaTime;
        set => World.Current.Timing.FixedDeltaTime = value;
    }

    /// <inheritdoc cref="FrameTime.FrameCount"/>
    public static int FrameCount => World.Current.Timing.FrameCount;

    /// <inheritdoc cref="FrameTime.Time"/>
    public static float Now => (float)World.Current.Timing.Time;

    /// <inheritdoc cref="FrameTime.UnscaledTime"/>
    public static float UnscaledNow => (float)World.Current.Timing.UnscaledTime;

    /// <inheritdoc cref="FrameTime.RealtimeSinceStartup"/>
    public static float RealtimeSinceStartup => (float)World.Current.Timing.RealtimeSinceStartup;

    /// <inheritdoc cref="FrameTime.TargetFrameRate"/>
    public static int TargetFrameRate
    {
        get => World.Current.Timing.TargetFrameRate;
        set => World.Current.Timing.TargetFrameRate = value;
    }

    /// <summary>Makes <paramref name="timing"/> the times the static view reads until the frame ends;
    /// returns the ones to restore then (a world stepped inside another world's frame).</summary>
    internal static FrameTime? BeginFrame(FrameTime timing)
    {
        FrameTime? previous = stepping;
        stepping = timing;
        return previous;
    }

    /// <summary>Ends a frame begun with <see cref="BeginFrame"/>.</summary>
    internal static void EndFrame(FrameTime? previous) => stepping = previous;
}
