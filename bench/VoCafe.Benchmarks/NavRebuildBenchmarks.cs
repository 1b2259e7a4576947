/*
 * Times building navigation data for one fixed area from two source lists, the full one and its
 * first entry alone. Setup fills the lists and runs one full build, whose polygon count and cell
 * size it prints. Both benchmarks write into the same data object with the same settings and area,
 * so only the sources differ.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Navigation;

namespace VoCafe.Benchmarks;

/// <summary>
/// A rebuild of the 80 × 20 × 80 area from 200 sources (floor, walls, furniture boxes, flattened
/// discs, a few meshes) against the floor alone, the least any rebuild of that area does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavRebuildBenchmarks
{
    private readonly NavMeshBuildSettings settings = new();
    private readonly Bounds area = new(Vector3.Zero, new Vector3(80, 20, 80));
    private List<NavMeshBuildSource> all = null!;
    private List<NavMeshBuildSource> floorOnly = null!;
    private readonly NavMeshData data = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        // The fixed seed gives the same layout on every run, which keeps results comparable.
        // Adding or reordering random calls changes it.
        var random = new Random(5);
        all = [NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(0, -0.1f, 0), new Vector3(80, 0.2f, 80))];
        floorOnly = [all[0]];
        int[] cubeIndices = [0, 1, 2, 0, 2, 3];
        // Each pass adds exactly one source, so the count runs from 1 to 199 and picks the kind by
        // its last digit: 19 walls, 20 discs, 20 meshes and 140 furniture boxes, which with the
        // floor make 200.
        while (all.Count < 200)
        {
            // Centres fall between -38 and 38, inside the floor's edges at -40 and 40.
            var at = new Vector3(random.NextSingle() * 76 - 38, 0, random.NextSingle() * 76 - 38);
            switch (all.Count % 10)
            {
                case 0:
                    all.Add(NavMeshBuildSource.Box(Matrix4x4.CreateRotationY(random.NextSingle() * 3) * Matrix4x4.CreateTranslation(at + new Vector3(0, 1.5f, 0)),
                        new Vector3(6, 3, 0.3f), NavMesh.NotWalkableArea));
                    break;
                case 1:
                    // Scaling Y by 0 comes before the translation, so the sphere is flattened
                    // about its own centre and then moved.
                    all.Add(NavMeshBuildSource.Sphere(Matrix4x4.CreateScale(1, 0, 1) * Matrix4x4.CreateTranslation(at), 3f, 3));
                    break;
                case 2:
                    // Two triangles form a ramp that rises from 0.01 to 0.31 across its 2 m depth.
                    all.Add(NavMeshBuildSource.Mesh(Matrix4x4.CreateTranslation(at + new Vector3(0, 0.01f, 0)),
                        [new(-1, 0, -1), new(1, 0, -1), new(1, 0.3f, 1), new(-1, 0.3f, 1)], cubeIndices, 2));
                    break;
                default:
                    all.Add(NavMeshBuildSource.Box(Matrix4x4.CreateRotationY(random.NextSingle() * 3) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.4f, 0)),
                        new Vector3(1.2f, 0.8f, 1.2f), NavMesh.NotWalkableArea));
                    break;
            }
        }
        NavMeshBuilder.UpdateNavMeshData(data, settings, all, area);
        Console.WriteLine($"// 80×20×80 with {all.Count} sources: {data.PolygonCount} polygons, cell {settings.EffectiveCellSize:F3} m");
    }

    [Benchmark(Baseline = true)]
    public bool FloorOnly() => NavMeshBuilder.UpdateNavMeshData(data, settings, floorOnly, area);

    [Benchmark]
    public bool TwoHundredSources() => NavMeshBuilder.UpdateNavMeshData(data, settings, all, area);
}
