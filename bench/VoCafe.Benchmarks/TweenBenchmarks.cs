using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Tweening;

namespace VoCafe.Benchmarks;

/// <summary>
/// One frame of 64,000 running float tweens against the floor: a plain loop that computes the
/// same out-quad blend for the same values from arrays of elapsed times, durations and end points,
/// into an array of values as the tweens' store does. The tweens last months of tween time, so
/// none completes however many frames the benchmark runs (a finished tween costs nothing).
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(15)]
public class TweenBenchmarks
{
    private const float Frame = 1f / 60f;

    private float[] values = null!;
    private float[] from = null!;
    private float[] to = null!;
    private float[] duration = null!;
    private double[] elapsed = null!;
    private World world = null!;
    private TweenRunner runner = null!;

    /// <summary>64,000 is the figure asked for; 4,000 fit in the cache and show the work per tween.</summary>
    [Params(4_000, 64_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        values = new float[Count];
        from = new float[Count];
        to = new float[Count];
        duration = new float[Count];
        elapsed = new double[Count];
        world = new World();
        runner = TweenRunner.Current;
        for (int i = 0; i < Count; i++)
        {
            from[i] = i;
            to[i] = i + 100f;
            duration[i] = 10_000_000f + i;
            values[i] = from[i];
            Tweens.Float(from[i], to[i], duration[i]).SetEase(Ease.OutQuad);
        }
        runner.Advance(Frame, Frame);
        LerpLoop();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true, Description = "floor: plain eased lerp loop over the same values")]
    public void LerpLoop()
    {
        float[] v = values;
        for (int i = 0; i < v.Length; i++)
        {
            double t = elapsed[i] += Frame;
            float f = (float)(t / duration[i]);
            f = f >= 1f ? 1f : f;
            float e = f * (2f - f); // the library's out-quad, as the tweens are eased

            v[i] = from[i] + (to[i] - from[i]) * e;
        }
    }

    [Benchmark(Description = "tweening: the float tweens, one frame")]
    public void FloatTweens() => runner.Advance(Frame, Frame);
}
