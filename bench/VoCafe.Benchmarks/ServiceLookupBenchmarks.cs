using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Hosting;
using Crema.Rendering;

namespace VoCafe.Benchmarks;

/// <summary>
/// A service lookup as the engine's hot paths make it (the screen size, the main camera, the
/// current event system are read several times a frame): the world's container, a lookup from a
/// scope two levels below it that falls back to the world, and the static façade, against the
/// floor of a bare dictionary read by type.
/// </summary>
[MemoryDiagnoser]
public class ServiceLookupBenchmarks
{
    private readonly Dictionary<Type, object> floor = new();
    private HeadlessHost host = null!;
    private ServiceContainer scope = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        floor[typeof(Display)] = host.Display;
        scope = host.World.Scenes.ActiveScene.Services.CreateChild();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public Display? DictionaryFloor() => floor.TryGetValue(typeof(Display), out object? d) ? (Display)d : null;

    [Benchmark]
    public Display? WorldContainer() => host.World.GetService<Display>();

    [Benchmark]
    public Display? FromScopeToWorld() => scope.Get<Display>();

    [Benchmark]
    public int StaticScreenWidth() => Screen.Width;
}
