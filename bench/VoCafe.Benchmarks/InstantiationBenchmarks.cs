/*
 * Times two ways of producing one small scene tree, a root with fifteen seats under it: parsing is
 * done once in Setup, so the clone path starts from a ready Template. Both benchmarks build in the
 * world that Setup creates, destroy their tree before returning, and hand back the root so that
 * the work has a used result. The JSON in Setup and the assignments in ByHand describe the same
 * members and must be changed together, or the two figures stop being comparable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Diagnostics;

namespace VoCafe.Benchmarks;

/// <summary>
/// Cloning a 16-node template against building the same tree by hand (the floor: the same
/// nodes, components and member values, no reflection).
/// </summary>
[MemoryDiagnoser]
public class InstantiationBenchmarks
{
    private const int Children = 15;
    private World world = null!;
    private Template template = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        world = new World();
        // The neighbour index wraps, so Seat0 names Seat1 and Seat14 names Seat0, since (14 + 1) %
        // 15 is 0.
        var children = string.Join(",", Enumerable.Range(0, Children).Select(i =>
            $$"""{ "name": "Seat{{i}}", "transform": { "position": [{{i}}, 0, 0] }, "components": [ { "type": "BenchSeat", "fields": { "number": {{i}}, "colour": [1, 0.5, 0], "neighbour": { "$node": "Seat{{(i + 1) % Children}}" }, "owner": { "$component": "", "type": "BenchSeat" }, "marks": [1, 2, 3] } } ] }"""));
        template = Template.FromJson($$"""{ "name": "Table", "components": [ { "type": "BenchSeat" } ], "children": [ {{children}} ] }""", "bench.template.json");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public Node ByHand()
    {
        var root = new Node("Table(Clone)");
        BenchSeat owner = root.AddComponent<BenchSeat>();
        var seats = new Node[Children];
        for (int i = 0; i < Children; i++)
        {
            seats[i] = new Node("Seat" + i, root.Transform);
            seats[i].Transform.LocalPosition = new Vector3(i, 0, 0);
        }
        // A second pass is needed because a seat refers to the next one: seats[1] must exist
        // before seat 0 can point to it.
        for (int i = 0; i < Children; i++)
        {
            BenchSeat seat = seats[i].AddComponent<BenchSeat>();
            seat.number = i;
            seat.colour = new Color(1, 0.5f, 0);
            seat.neighbour = seats[(i + 1) % Children];
            seat.owner = owner;
            seat.marks = [1, 2, 3];
        }
        CremaObject.DestroyImmediate(root);
        return root;
    }

    [Benchmark]
    public Node Instantiate()
    {
        Node clone = CremaObject.Instantiate(template);
        CremaObject.DestroyImmediate(clone);
        return clone;
    }
}

public sealed class BenchSeat : Behaviour
{
    public int number;
    public Color colour;
    public Node? neighbour;
    public BenchSeat? owner;
    public List<int> marks = new();
}
