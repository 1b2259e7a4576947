/*
 * Steps two separate headless worlds holding the same crowd, one with obstacle avoidance switched
 * on and one without. Setup builds both through Make, which also walks each crowd forward, so
 * measuring begins with agents under way. Each benchmark then goes through Step, which selects its
 * world, advances it once and turns round agents that have arrived. The worlds keep their state
 * between iterations, so successive steps time a moving crowd and not one repeated frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Navigation;

namespace VoCafe.Benchmarks;

/// <summary>
/// One fixed step of 50 agents crossing a 30 × 30 m room back and forth, with local avoidance,
/// against the same 50 agents walking without it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavCrowdBenchmarks
{
    private const int Count = 50;
    private HeadlessHost plainHost = null!, avoidingHost = null!;
    private readonly List<NavMeshAgent> plain = new(), avoiding = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        plainHost = Make(false, plain);
        avoidingHost = Make(true, avoiding);
        avoidingHost.World.MakeCurrent();
    }

    private static HeadlessHost Make(bool avoidance, List<NavMeshAgent> agents)
    {
        var host = new HeadlessHost();
        host.World.Timing.FixedDeltaTime = 0.02f;
        // The floor box is 0.2 thick and centred at -0.1, which puts its top at height 0, where
        // the agents start.
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(new NavMeshBuildSettings(),
            [NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(0, -0.1f, 0), new Vector3(30, 0.2f, 30))],
            new Bounds(Vector3.Zero, new Vector3(32, 6, 32))));
        for (int i = 0; i < Count; i++)
        {
            var node = new Node("agent" + i);
            // Even agents start at x = -12 and odd ones at 12, in rows 1 m apart. Agent 0 goes
            // from (-12, -12) to (12, 12) in x and z, and agent 1 from (12, -12) to (-12, 12), so
            // the routes cross.
            float side = i % 2 == 0 ? -12 : 12;
            node.Transform.Position = new Vector3(side, 0, -12 + (i / 2) * 1.0f);
            var agent = node.AddComponent<NavMeshAgent>();
            agent.ObstacleAvoidance = avoidance;
            agent.SetDestination(new Vector3(-side, 0, 12 - (i / 2) * 1.0f));
            agents.Add(agent);
        }
        // Walk until the crowd meets in the middle, where avoidance has the most to do.
        for (int i = 0; i < 150; i++)
        {
            // 150 steps of 0.02 s make 3 s of walking.
            host.Step(0.02);
        }
        return host;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        plainHost.Dispose();
        avoidingHost.Dispose();
    }

    private static void Step(HeadlessHost host, List<NavMeshAgent> agents)
    {
        host.World.MakeCurrent();
        host.Step(0.02);
        foreach (NavMeshAgent a in agents)
        {
            if (a.RemainingDistance < 0.5f)
            {
                Vector3 p = a.Transform.Position;
                // The new goal is the present position mirrored through the room's centre, so the
                // crowd keeps crossing.
                a.SetDestination(new Vector3(-p.X, 0, -p.Z));
            }
        }
    }

    [Benchmark(Baseline = true)]
    public void WithoutAvoidance() => Step(plainHost, plain);

    [Benchmark]
    public void WithAvoidance() => Step(avoidingHost, avoiding);
}
