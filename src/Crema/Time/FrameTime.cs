namespace Crema;

/// <summary>
/// Time as the frame sees it: captured once at the start of each frame from the world's clock.
/// </summary>
public sealed class FrameTime
{
    private readonly IClock clock;
    private double lastClock;
    private double fixedAccumulator;
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    // What DeltaTime returns, kept current when a fixed step begins or ends, so the read that every
    // behaviour makes every frame is a single load.
    private float deltaTime;
    private bool inFixedStep;

    internal FrameTime(IClock clock)
    {
        this.clock = clock;
        StartClock = clock.CurrentTime;
        lastClock = StartClock;
    }

    /// <summary>The real-time source behind this world.</summary>
    public IClock Clock => clock;

    /// <summary>Scaled seconds of the current frame (the fixed delta inside a fixed step).</summary>
    public float DeltaTime => deltaTime;

    /// <summary>Real seconds of the current frame, unaffected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier of scaled time; 0 pauses scaled time, fixed steps and timed waits.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Seconds of scaled time per fixed step; 0.02 by default.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            fixedDeltaTime = value;
            deltaTime = inFixedStep ? value : ScaledDelta;
        }
    }

    /// <summary>The longest frame the scaled clock accepts; longer stalls are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames begun since start (1 during the first frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since start, as of the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start, as of the start of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the world started, read from the clock now.</summary>
    public double RealtimeSinceStartup => clock.CurrentTime - StartClock;

    /// <summary>Scaled time at the current fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>True while fixed-step callbacks run.</summary>
    public bool InFixedStep
    {
        get => inFixedStep;
        internal set
        {
            inFixedStep = value;
            deltaTime = value ? fixedDeltaTime : ScaledDelta;
        }
    }

    /// <summary>The clock's reading when the world was created (time 0 of the world).</summary>
    public double StartClock { get; }

    /// <summary>The clock's reading the current frame began with (what a session recorder keeps).</summary>
    public double FrameStartClock => lastClock;

    internal float ScaledDelta { get; private set; }

    /// <summary>Reads the clock once and returns the number of fixed steps for this frame.</summary>
    internal int BeginFrame()
    {
        double now = clock.CurrentTime;
        double real = Math.Max(0, now - lastClock);
        lastClock = now;
        UnscaledDeltaTime = (float)real;
        float clamped = (float)Math.Min(real, MaximumDeltaTime);
        ScaledDelta = clamped * timeScale;
        deltaTime = inFixedStep ? fixedDeltaTime : ScaledDelta;
        FrameCount++;
        UnscaledTime = now - StartClock;
        Time += ScaledDelta;
        return FixedStepper.Advance(ref fixedAccumulator, ScaledDelta, FixedDeltaTime, 8);
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}
