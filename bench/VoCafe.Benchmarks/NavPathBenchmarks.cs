/*
 * Times a full path query between a door and a seat against two nearest-point lookups for the same
 * ends. Setup builds the mesh in a headless world, proves that the route exists and prints its
 * shape, so a changed floor plan shows up beside the figures. The queries reuse one path object.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Navigation;

namespace VoCafe.Benchmarks;

/// <summary>
/// A path query across a café floor (16 × 12 m, a counter, eight tables with chairs, a door)
/// against the floor of any query: snapping its two ends to the mesh.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavPathBenchmarks
{
    private HeadlessHost host = null!;
    private readonly NavMeshPath path = new();
    private readonly Vector3 door = new(0, 0, -5.5f);
    private readonly Vector3 seat = new(-4.4f, 0, 4.2f);

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        host = new HeadlessHost();
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(new NavMeshBuildSettings(), CafeFloor.Sources(),
            new Bounds(Vector3.Zero, new Vector3(20, 6, 16))));
        // A partial or failed path would time different work, so the run stops here instead.
        if (!NavMesh.CalculatePath(door, seat, NavMesh.AllAreas, path) || path.Status != NavMeshPathStatus.PathComplete)
        {
            throw new InvalidOperationException($"café path is {path.Status}");
        }
        Console.WriteLine($"// café mesh: {NavigationServer.Of(host.World).Meshes[0].PolygonCount} polygons, path of {path.CornerCount} corners, {path.Length:F2} m: {string.Join(" ", path.Corners.Select(c => $"({c.X:F1},{c.Z:F1})"))}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// The single &amp; evaluates both sides, so the second lookup runs even when the first finds
    /// nothing.
    /// </summary>
    [Benchmark(Baseline = true)]
    public bool SnapBothEnds() =>
        NavMesh.SamplePosition(door, out _, 2f, NavMesh.AllAreas) & NavMesh.SamplePosition(seat, out _, 2f, NavMesh.AllAreas);

    [Benchmark]
    public bool DoorToSeat() => NavMesh.CalculatePath(door, seat, NavMesh.AllAreas, path);
}
