/*
 * Times a nearest-object search beside a plain array loop over the same data. Setup fills
 * RoleScene's static dictionaries and two parallel arrays from one seeded sequence, so both
 * benchmarks start from equal positions and states, measured from a single Transform. The host
 * must exist before the objects and the node are made, and Cleanup empties the dictionaries before
 * disposing it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using Vo;

namespace VoCafe.Benchmarks;

/// <summary>
/// One nearest-free-seat scan over 200 scene objects of four kinds (half of them in the state
/// asked for), against the floor: the same distances over a plain array of positions.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SceneScanBenchmarks
{
    private const int Count = 200;
    private HeadlessHost host = null!;
    private Transform from = null!;
    private Vector3[] positions = null!;
    private int[] states = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        host = new HeadlessHost();
        // Static dictionaries outlive a benchmark instance, so entries left in them would enlarge
        // the scan.
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        var random = new Random(3);
        positions = new Vector3[Count];
        states = new int[Count];
        for (int i = 0; i < Count; i++)
        {
            positions[i] = new Vector3(random.NextSingle() * 40 - 20, 0, random.NextSingle() * 40 - 20);
            states[i] = i % 2 == 0 ? 1 : 2;
            // The kind cycles through 1, 2, 4, 8, which together make the 15 passed to the scan.
            // Ids start at 1, leaving 0 for "none found".
            SceneObj o = SceneObj.CreateObj(null, i + 1, 1 << (i % 4), positions[i].X, 0, positions[i].Z, 0);
            o.state = states[i];
        }
        from = new Node("Guest").Transform;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ArrayOfPositions()
    {
        Vector3 at = from.Position;
        float best = float.MaxValue;
        int id = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            if ((states[i] & 1) == 0)
            {
                continue;
            }
            float d = Vector3.Distance(positions[i], at);
            if (d < best)
            {
                best = d;
                id = i + 1;
            }
        }
        return id;
    }

    [Benchmark]
    public int ScanNearestObj() => RoleScene.ScanNearestObj(from, 15, 1);
}
