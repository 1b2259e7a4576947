namespace Crema;

/// <summary>Static view of the current world's <see cref="FrameTime"/>.</summary>
public static class Time
{
    /// <inheritdoc cref="FrameTime.DeltaTime"/>
    public static float DeltaTime => World.Current.Timing.DeltaTime;

    /// <inheritdoc cref="FrameTime.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => World.Current.Timing.UnscaledDeltaTime;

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
}
