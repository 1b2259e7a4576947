/*
 * Walks NavMeshAgents over small built scenes and checks where they end up and how close they come
 * to each other, to obstacles and to areas they must avoid. A test first builds and adds the mesh,
 * then places agents with Agent, gives them destinations and lets Run step the host. Run calls
 * back after each step, and the callbacks keep a running minimum, maximum or flag, so one bad step
 * in a long walk is enough to fail.
 */
using System.Numerics;
using Crema.Hosting;
using Crema.Navigation;

namespace Crema.Tests.Navigation;

public sealed class AgentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The same 0.02 s that Run steps by, so a frame covers one fixed step. The trigger test allows
    /// for just one such step of travel.
    /// </summary>
    public AgentTests() => host.World.Timing.FixedDeltaTime = 0.02f;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The node is off while its position and the agent's settings are written, so the agent
    /// becomes active with the final values. The mesh has to be added before this call:
    /// SetDestination follows directly, without a step in between.
    /// </summary>
    private static NavMeshAgent Agent(string name, Vector3 at, Action<NavMeshAgent>? setup = null)
    {
        var node = new Node(name);
        node.Transform.Position = at;
        node.SetActive(false);
        NavMeshAgent agent = node.AddComponent<NavMeshAgent>();
        setup?.Invoke(agent);
        node.SetActive(true);
        return agent;
    }

    /// <summary>
    /// The time is a float sum, so the number of steps is approximate: Run(0.2f) makes about ten.
    /// The callback sees the positions after the step.
    /// </summary>
    private void Run(float seconds, Action? eachFrame = null)
    {
        for (float t = 0; t < seconds; t += 0.02f)
        {
            host.Step(0.02);
            eachFrame?.Invoke();
        }
    }

    public static TheoryData<float, float, float> Arrivals => new()
    {
        // speed, acceleration, stopping distance
        { 3.5f, 8f, 0f },
        { 2f, 8f, 0.15f },
        { 1f, 2f, 0.5f },
        { 5f, 20f, 1f },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void An_agent_stops_within_its_stopping_distance(float speed, float acceleration, float stopping)
    {
        // The straight line at z = 0.5 runs through the wall, which covers -1 to 1 both ways, so
        // the agent has to go round it before it brakes.
        new NavScene().Floor().Wall(-1, -1, 1, 1).BuildAndAdd();
        NavMeshAgent agent = Agent("walker", new Vector3(-6, 0, 0.5f), a =>
        {
            a.Speed = speed;
            a.Acceleration = acceleration;
            a.StoppingDistance = stopping;
        });
        var target = new Vector3(6, 0, 0.5f);

        Assert.True(agent.SetDestination(target));
        float top = 0f;
        Run(20f, () => top = MathF.Max(top, agent.Velocity.Length()));

        float left = Vector3.Distance(agent.Transform.Position, target);
        Assert.InRange(left, 0f, stopping + 0.02f);
        // Stopping too early fails as well: for a stopping distance of 0.5 the agent must rest
        // between 0.4 and 0.52 from the target.
        Assert.InRange(left, stopping - 0.1f, stopping + 0.02f);
        Assert.True(agent.Velocity.Length() < 1e-3f, $"still moving at {agent.Velocity}");
        // The agent must have come within 10 % of its speed at some time and never have gone over
        // it.
        Assert.InRange(top, speed * 0.9f, speed + 1e-3f);
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
    }

    [Fact]
    public void Two_agents_walking_head_on_pass_each_other()
    {
        new NavScene().Floor().BuildAndAdd();
        NavMeshAgent a = Agent("a", new Vector3(-6, 0, 0));
        NavMeshAgent b = Agent("b", new Vector3(6, 0, 0));
        a.SetDestination(new Vector3(6, 0, 0));
        b.SetDestination(new Vector3(-6, 0, 0));
        float closest = float.PositiveInfinity;

        Run(10f, () => closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position)));

        // Both walk on the line z = 0, so without stepping aside the distance would fall to about
        // 0. The limit allows the two radii of 0.5 to overlap by 0.1.
        Assert.True(closest >= 0.9f, $"they came {closest} apart (radii add up to 1)");
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(6, 0, 0)) < 0.05f, $"a ended at {a.Transform.Position}");
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(-6, 0, 0)) < 0.05f, $"b ended at {b.Transform.Position}");
    }

    [Fact]
    public void Without_avoidance_agents_walk_through_each_other()
    {
        new NavScene().Floor().BuildAndAdd();
        NavMeshAgent a = Agent("a", new Vector3(-6, 0, 0), x => x.ObstacleAvoidance = false);
        NavMeshAgent b = Agent("b", new Vector3(6, 0, 0), x => x.ObstacleAvoidance = false);
        a.SetDestination(new Vector3(6, 0, 0));
        b.SetDestination(new Vector3(-6, 0, 0));
        float closest = float.PositiveInfinity;

        Run(6f, () => closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position)));

        // Not 0, because positions are only compared once a step and the exact moment of meeting
        // can fall between two steps.
        Assert.True(closest < 0.2f, $"closest {closest}");
    }

    [Fact]
    public void An_agent_of_lower_importance_steps_aside_more()
    {
        new NavScene().Floor().BuildAndAdd();
        // The lower number is the more important agent. Both walk along z = 0, so the absolute
        // value of Z is how far one has stepped aside.
        NavMeshAgent boss = Agent("boss", new Vector3(-6, 0, 0), x => x.AvoidancePriority = 10);
        NavMeshAgent guest = Agent("guest", new Vector3(6, 0, 0), x => x.AvoidancePriority = 90);
        boss.SetDestination(new Vector3(6, 0, 0));
        guest.SetDestination(new Vector3(-6, 0, 0));
        float bossOff = 0f, guestOff = 0f;

        Run(8f, () =>
        {
            bossOff = MathF.Max(bossOff, MathF.Abs(boss.Transform.Position.Z));
            guestOff = MathF.Max(guestOff, MathF.Abs(guest.Transform.Position.Z));
        });

        Assert.True(guestOff > bossOff * 1.5f, $"guest stepped {guestOff} aside, the boss {bossOff}");
    }

    [Fact]
    public void A_crowd_crossing_a_room_keeps_apart_and_everyone_arrives()
    {
        new NavScene().Floor().BuildAndAdd();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 8; i++)
        {
            // The left side starts at z = -7, -5 … 7 and the right side at -6, -4 … 8. Targets are
            // the starts mirrored through the centre, so (-8, -7) goes to (8, 7) and the sixteen
            // paths cross in the middle.
            float z = -7 + i * 2;
            agents.Add(Agent("l" + i, new Vector3(-8, 0, z)));
            agents.Add(Agent("r" + i, new Vector3(8, 0, z + 1)));
        }
        foreach (NavMeshAgent a in agents)
        {
            Vector3 p = a.Transform.Position;
            a.StoppingDistance = 0.1f;
            a.SetDestination(new Vector3(-p.X, 0, -p.Z));
        }
        float closest = float.PositiveInfinity;

        Run(25f, () =>
        {
            for (int i = 0; i < agents.Count; i++)
            {
                for (int j = i + 1; j < agents.Count; j++)
                {
                    closest = MathF.Min(closest, Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position));
                }
            }
        });

        Assert.True(closest > 0.7f, $"two agents came {closest} apart");
        Assert.All(agents, a => Assert.True(a.RemainingDistance <= 0.3f, $"{a.Name} has {a.RemainingDistance} to go"));
    }

    [Fact]
    public void Walkers_steer_round_an_obstacle_that_does_not_carve()
    {
        new NavScene().Floor().BuildAndAdd();
        var post = new Node("post");
        var obstacle = post.AddComponent<NavMeshObstacle>();
        obstacle.Radius = 0.4f;
        // The post stands at the origin. Starting 0.05 beside its centre line keeps the approach
        // from being perfectly symmetric, yet a straight walk would still go through the post.
        NavMeshAgent agent = Agent("walker", new Vector3(-6, 0, 0.05f));
        agent.SetDestination(new Vector3(6, 0, 0.05f));
        float closest = float.PositiveInfinity;

        Run(8f, () => closest = MathF.Min(closest, new Vector2(agent.Transform.Position.X, agent.Transform.Position.Z).Length()));

        // Post and walker radii add up to 0.4 + 0.5 = 0.9; the limit leaves 0.15 for overlap.
        Assert.True(closest > 0.75f, $"the walker came {closest} from the post's centre");
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(6, 0, 0.05f)) < 0.05f);
    }

    private sealed class EnterProbe : Behaviour
    {
        public readonly List<float> EnteredAt = new();

        /// <summary>
        /// Notes the walker's x at the moment of the call, which shows in which step the entry was
        /// reported.
        /// </summary>
        protected internal override void OnTriggerEnter(Component other) => EnteredAt.Add(other.Transform.Position.X);
    }

    [Fact]
    public void A_walker_entering_a_trigger_is_reported_in_the_step_it_arrives()
    {
        new NavScene().Floor().BuildAndAdd();
        var zone = new Node("zone");
        zone.Transform.Position = new Vector3(2, 0.5f, 0);
        zone.AddComponent<Crema.Physics.BoxCollider>().IsTrigger = true;
        EnterProbe probe = zone.AddComponent<EnterProbe>();
        NavMeshAgent agent = Agent("walker", new Vector3(-4, 0, 0), a => a.AutoBraking = false);
        var body = agent.Node.AddComponent<Crema.Physics.SphereCollider>();
        body.Radius = 0.3f;
        body.Center = new Vector3(0, 0.5f, 0);
        agent.SetDestination(new Vector3(6, 0, 0));

        Run(4f);

        // Single also proves that the entry is reported once. Adding the body's radius of 0.3
        // gives its leading edge.
        float x = Assert.Single(probe.EnteredAt);
        // The zone starts at x = 1.5: the body touched it this step and had not in the step before.
        Assert.InRange(x + 0.3f, 1.5f, 1.5f + agent.Speed * 0.02f + 1e-3f);
    }

    [Fact]
    public void An_agent_keeps_to_the_areas_of_its_mask()
    {
        new NavScene().Floor().Patch(-1, 0, 16, 2, 3).BuildAndAdd();
        NavMeshAgent agent = Agent("walker", new Vector3(0, 0, -5), a => a.AreaMask = ~(1 << 3));
        agent.SetDestination(new Vector3(0, 0, 5));
        bool onStrip = false;

        // The strip covers x from -9 to 7 and z from -1 to 1. The tested box is a little smaller,
        // so walking along the strip's edge does not count as being on it.
        Run(15f, () => onStrip |= agent.Transform.Position.X < 6.5f && MathF.Abs(agent.Transform.Position.Z) < 0.9f);

        Assert.False(onStrip);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0, 0, 5)) < 0.05f);
    }

    [Fact]
    public void The_same_crowd_walks_the_same_way_every_time()
    {
        static string Walk()
        {
            // Each walk has a host of its own, disposed before the next walk starts, so nothing
            // carries over. It sets its own fixed step and steps itself, because the constructor
            // and Run only deal with the host in the field.
            using var run = new HeadlessHost();
            run.World.Timing.FixedDeltaTime = 0.02f;
            new NavScene().Floor().Wall(-1, -3, 1, 3).BuildAndAdd();
            var agents = new List<NavMeshAgent>();
            for (int i = 0; i < 6; i++)
            {
                agents.Add(Agent("a" + i, new Vector3(-6, 0, -3 + i * 1.2f), a => a.AvoidancePriority = 40 + i % 3));
                agents.Add(Agent("b" + i, new Vector3(6, 0, -2.5f + i * 1.2f)));
            }
            foreach (NavMeshAgent a in agents)
            {
                a.SetDestination(a.Transform.Position * new Vector3(-1, 1, -1));
            }
            for (int f = 0; f < 200; f++)
            {
                run.Step(0.02);
            }
            return string.Join(" ", agents.Select(a => a.Transform.Position.ToString("F5", System.Globalization.CultureInfo.InvariantCulture)));
        }

        Assert.Equal(Walk(), Walk());
    }

    [Fact]
    public void Warp_moves_at_once_and_the_agent_walks_on_from_there()
    {
        new NavScene().Floor().BuildAndAdd();
        NavMeshAgent agent = Agent("walker", new Vector3(-6, 0, 0));
        agent.SetDestination(new Vector3(6, 0, 0));
        Run(0.2f);

        // The agent is already moving, so the zero velocity below is the warp's doing. The point 1
        // m up lands on the ground, and the path is kept: from (4, 3) to (6, 0) is √(2² + 3²) ≈
        // 3.61. A warp past the floor's edge is refused and moves nothing.
        Assert.True(agent.Warp(new Vector3(4, 1, 3)));
        Assert.Equal(new Vector3(4, 0, 3), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        Assert.Equal(MathF.Sqrt(4 + 9), agent.RemainingDistance, 2);
        Assert.False(agent.Warp(new Vector3(40, 0, 0)));
        Assert.Equal(new Vector3(4, 0, 3), agent.Transform.Position);

        Run(5f);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(6, 0, 0)) < 0.05f);
    }

    [Fact]
    public void An_agent_off_the_mesh_cannot_take_a_destination()
    {
        new NavScene().Floor().BuildAndAdd();
        NavMeshAgent agent = Agent("lost", new Vector3(0, 20, 0));

        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.False(agent.HasPath);
        Run(0.5f);
        Assert.Equal(new Vector3(0, 20, 0), agent.Transform.Position);
    }

    [Fact]
    public void Agents_turn_towards_where_they_walk_at_their_angular_speed()
    {
        new NavScene().Floor().BuildAndAdd();
        NavMeshAgent agent = Agent("walker", new Vector3(0, 0, -5), a => a.AngularSpeed = 90);
        agent.SetDestination(new Vector3(5, 0, -5));

        Run(0.5f);
        // Yaw is 0 along +Z and 90 along +X. At 90 degrees a second it should be near 45 after
        // half a second; after 1.5 s it must have stopped at 90 and not swung on to 135.
        float yaw = MathF.Atan2(agent.Transform.Forward.X, agent.Transform.Forward.Z) * 180 / MathF.PI;
        Assert.InRange(yaw, 40f, 50f);
        Run(1f);
        Assert.Equal(90f, MathF.Atan2(agent.Transform.Forward.X, agent.Transform.Forward.Z) * 180 / MathF.PI, 1);
    }
}
