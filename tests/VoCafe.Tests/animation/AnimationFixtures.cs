using Crema;
using Crema.Hosting;
using Vo;

namespace VoCafe.Tests.animation;

/// <summary>A headless world on the manual clock with the animation clock back at its defaults.</summary>
public abstract class AnimationWorld : IDisposable
{
    protected readonly HeadlessHost host = new();

    protected AnimationWorld()
    {
        AnimationTool.ResetClock();
        host.World.Timing.MaximumDeltaTime = 10f;
    }

    public virtual void Dispose()
    {
        AnimationTool.ResetClock();
        host.Dispose();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    protected void Frames(int frames, double seconds = 1.0 / 30)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step(seconds);
        }
    }

    /// <summary>Frames of <paramref name="seconds"/> until <paramref name="done"/> (at most 1000).</summary>
    protected int FramesUntil(Func<bool> done, double seconds = 1.0 / 30)
    {
        int n = 0;
        while (!done() && n < 1000)
        {
            host.Step(seconds);
            n++;
        }
        return n;
    }
}

/// <summary>Records every animation step it is given and every OnInit.</summary>
public sealed class StepRecorder : TrunkAnimation
{
    public readonly List<float> Steps = new();
    public int Inits;

    public override void OnUpdate(float step) => Steps.Add(step);

    public override void OnInit() => Inits++;
}

/// <summary>A frame animation of a set number of frames that records what it shows and loads.</summary>
public sealed class CountingFrames : FrameAnimation
{
    public int Frames = 10;
    public int Loads;
    public readonly List<int> Shown = new();

    public override void LoadFrame()
    {
        Loads++;
        length = Frames;
    }

    public override void PlayIntervarl() => Shown.Add(currentFrame);
}

/// <summary>A tween component that records the blend values it is given.</summary>
public sealed class BlendRecorder : TTweenAnimation
{
    public readonly List<float> Values = new();

    public override void TweenPlayIntervarl(float value) => Values.Add(value);
}
