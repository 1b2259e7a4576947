/*
 * Compares the engine's cost of updating many nodes with that of bare virtual calls. Setup creates
 * equal numbers of nodes and plain objects, and both benchmarks do the same angle arithmetic on
 * them, one through host.Step and the other in a direct loop. Angles carry over from one
 * invocation to the next.
 */
using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;

namespace VoCafe.Benchmarks;

/// <summary>
/// One frame of 10,000 nodes, each with a behaviour that does a little arithmetic in Update,
/// against the floor: a plain loop calling the same virtual method on 10,000 plain objects.
/// </summary>
[MemoryDiagnoser]
[MedianRatio]
public class FrameBenchmarks
{
    private const int Count = 10_000;
    private HeadlessHost host = null!;
    private PlainSpinner[] plain = null!;

    public abstract class PlainUpdatable
    {
        public abstract void Update(float dt);
    }

    public sealed class PlainSpinner : PlainUpdatable
    {
        public float Angle;
        /// <summary>
        /// The remainder keeps the angle below 360: at dt = 1/30 a call adds 3 degrees, so 358
        /// becomes 1.
        /// </summary>
        public override void Update(float dt) => Angle = (Angle + 90f * dt) % 360f;
    }

    public sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle = (Angle + 90f * Time.DeltaTime) % 360f;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        host = new HeadlessHost();
        for (int i = 0; i < Count; i++)
        {
            new Node("n" + i).AddComponent<Spinner>();
        }
        // One frame runs here so that first-frame work on the new nodes stays out of the
        // measurement.
        host.Step();
        plain = new PlainSpinner[Count];
        for (int i = 0; i < Count; i++)
        {
            plain[i] = new PlainSpinner();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop, 10k virtual updates")]
    public void PlainLoop()
    {
        float dt = 1f / 30f;
        // Typed as the base class, so the loop calls through the abstract method.
        PlainUpdatable[] items = plain;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Update(dt);
        }
    }

    [Benchmark(Description = "engine frame, 10k nodes with an updating behaviour")]
    public void EngineFrame() => host.Step();
}
