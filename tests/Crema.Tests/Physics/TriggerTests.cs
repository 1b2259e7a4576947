/*
 * Checks when trigger enter and exit events are raised, in what order, and at what distance shapes
 * count as overlapping. Make puts a collider and a TriggerLog on a node, and the TriggerLogs of a
 * test write to one shared CallLog, so a single joined string shows the order across nodes.
 * StepLogged writes its marker before it advances the host, so the events after a marker belong to
 * that step. Moving or disabling a collider shows in the log only once the next step has run.
 */
using System.Numerics;
using Crema.Hosting;
using Crema.Physics;
using Crema.Tests.Core;

namespace Crema.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CallLog log = new();

    /// <summary>
    /// The fixed step equals the frame length that the tests pass to host.Step. With another value
    /// a frame could run no fixed step or several, and the step markers would no longer line up
    /// with the events.
    /// </summary>
    public TriggerTests() => host.World.Timing.FixedDeltaTime = 1f / 30f;

    public void Dispose() => host.Dispose();

    private sealed class TriggerLog : Behaviour
    {
        /// <summary>
        /// Make fills this in right after adding the component and before any step, so the
        /// callbacks do not meet the null.
        /// </summary>
        public CallLog Log = null!;

        protected internal override void OnTriggerEnter(Component other) => Log.Add(Node.Name, "enter:" + other.Node.Name);

        protected internal override void OnTriggerExit(Component other) => Log.Add(Node.Name, "exit:" + other.Node.Name);
    }

    private T Make<T>(string name, float x, bool trigger = false) where T : Collider, new()
    {
        var node = new Node(name);
        node.Transform.Position = new Vector3(x, 0, 0);
        var c = node.AddComponent<T>();
        c.IsTrigger = trigger;
        node.AddComponent<TriggerLog>().Log = log;
        return c;
    }

    /// <summary>One frame is exactly one fixed step here.</summary>
    private void StepLogged(string label)
    {
        log.Add("step", label);
        host.Step(1.0 / 30.0);
    }

    /// <summary>
    /// The box reaches 0.5 and the capsule's radius is 0.5, so they overlap while |x| &lt; 1. Of
    /// the five positions, -0.9 is the first inside and 2 the first outside; 0 and 0.9 add nothing,
    /// as an ongoing contact is not reported again. The sphere at 50 must stay out of the log.
    /// </summary>
    [Fact]
    public void A_walker_crossing_a_trigger_gets_enter_then_exit_on_both_nodes()
    {
        Make<BoxCollider>("door", 0f, trigger: true);
        CapsuleCollider walker = Make<CapsuleCollider>("walker", -3f);
        Make<SphereCollider>("far", 50f);

        foreach (float x in new[] { -2f, -0.9f, 0f, 0.9f, 2f })
        {
            walker.Transform.Position = new Vector3(x, 0, 0);
            // The invariant culture keeps the label "-0.9" on machines whose decimal sign is a
            // comma.
            StepLogged(x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal("step.-2 step.-0.9 door.enter:walker walker.enter:door step.0 step.0.9 step.2 door.exit:walker walker.exit:door",
            log.Join());
    }

    /// <summary>
    /// The names follow the order of creation. In step 2 the exit of a and c comes first, then the
    /// enters as a-b, a-d, b-d, sorted by the earlier collider and then the later. Within a pair
    /// the earlier one hears first. The pair a-d shows that two triggers also report each other.
    /// </summary>
    [Fact]
    public void Simultaneous_events_go_out_exits_first_then_by_instance_id()
    {
        SphereCollider a = Make<SphereCollider>("a", 0f, trigger: true);
        SphereCollider b = Make<SphereCollider>("b", 10f);
        SphereCollider c = Make<SphereCollider>("c", 0.5f);
        StepLogged("1");
        // c leaves while b arrives and a new trigger d appears on top of b.
        c.Transform.Position = new Vector3(-20, 0, 0);
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        Make<BoxCollider>("d", 0.5f, trigger: true);
        StepLogged("2");

        Assert.Equal(
            "step.1 a.enter:c c.enter:a step.2 a.exit:c c.exit:a a.enter:b b.enter:a a.enter:d d.enter:a b.enter:d d.enter:b",
            log.Join());
        // The contacts left are a-b, a-d and b-d; the one between a and c has ended.
        Assert.Equal(3, PhysicsServer.Of(host.World).TriggerContactCount);
    }

    [Fact]
    public void A_mesh_collider_without_triangles_touches_nothing()
    {
        Make<BoxCollider>("zone", 0f, trigger: true);
        Make<MeshCollider>("empty", 0f);
        StepLogged("1");
        Assert.Equal("step.1", log.Join());
    }

    [Fact]
    public void Two_solid_colliders_never_raise_trigger_events()
    {
        Make<BoxCollider>("a", 0f);
        Make<BoxCollider>("b", 0.5f);
        StepLogged("1");
        Assert.Equal("step.1", log.Join());
    }

    /// <summary>
    /// Disabling the collider ends the contact as if it had moved away, and both nodes still hear
    /// the exit. Enabling it again in the same place counts as a new enter.
    /// </summary>
    [Fact]
    public void A_collider_switched_off_inside_a_trigger_leaves_it_on_the_next_step()
    {
        Make<BoxCollider>("zone", 0f, trigger: true);
        SphereCollider guest = Make<SphereCollider>("guest", 0f);
        StepLogged("1");
        guest.Enabled = false;
        StepLogged("2");
        guest.Enabled = true;
        StepLogged("3");

        Assert.Equal("step.1 zone.enter:guest guest.enter:zone step.2 zone.exit:guest guest.exit:zone step.3 zone.enter:guest guest.enter:zone",
            log.Join());
    }

    /// <summary>
    /// Upright shapes of half width 0.5 touch at 1. A box turned by 45° reaches √0.5 ≈ 0.707 along
    /// x, which moves the limit to 1.207, between 1.15 and 1.25. The capsule at 1.49 would touch
    /// the box if it lay along x, but a turn about y leaves it upright with a reach of 1.
    /// </summary>
    public static TheoryData<string, string, float, float, bool> Pairs => new()
    {
        // shape a, shape b, x of b, rotation of b about y (degrees), overlapping
        { "box", "box", 0.99f, 0f, true },
        { "box", "box", 1.01f, 0f, false },
        { "box", "box", 1.15f, 45f, true },
        { "box", "box", 1.25f, 45f, false },
        { "box", "sphere", 0.99f, 0f, true },
        { "box", "sphere", 1.01f, 0f, false },
        { "sphere", "capsule", 0.99f, 0f, true },
        { "sphere", "capsule", 1.01f, 0f, false },
        { "capsule", "capsule", 0.99f, 90f, true },
        { "box", "capsule", 1.49f, 90f, false },
        { "capsule", "box", 0.99f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Shapes_overlap_where_they_touch(string shapeA, string shapeB, float x, float turn, bool overlapping)
    {
        // Unit boxes, spheres of radius 0.5 and capsules of radius 0.5, height 2 along y (along x when turned 90°... about y keeps it upright).
        Collider Add(string name, string shape, float at)
        {
            Collider c = shape switch
            {
                "box" => Make<BoxCollider>(name, at, trigger: true),
                "sphere" => Make<SphereCollider>(name, at),
                _ => Make<CapsuleCollider>(name, at),
            };
            return c;
        }
        Add("a", shapeA, 0f);
        Collider b = Add("b", shapeB, x);
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), turn * MathF.PI / 180f);
        // A pair needs at least one trigger to be counted. Add makes only boxes triggers, so when
        // the first shape is not a box the second takes that part.
        if (shapeA != "box")
        {
            b.IsTrigger = true;
        }

        host.Step(1.0 / 30.0);

        Assert.Equal(overlapping, PhysicsServer.Of(host.World).TriggerContactCount == 1);
    }
}
