/*
 * Checks how CremaObject.Instantiate copies node trees, both from JSON templates and from live
 * nodes. A template is parsed into an inactive prototype, and each clone gets its own nodes,
 * components and nested values, with references inside the tree redirected to the clone and others
 * left alone. Further tests cover placement under a parent, the order of Awake and OnEnable, and
 * refusal of destroyed sources. Lifecycle calls are recorded in the shared LifeLog, which has to
 * be cleared before the part being checked.
 */
using System.Numerics;
using Crema.Hosting;

namespace Crema.Tests.Templates;

public sealed class InstantiationTests : IDisposable
{
    /// <summary>
    /// Paths in "$node" and "$component" start here at Cafe, the root that also holds the Barista,
    /// and an empty path means that node itself. The "spot" field is written as a node but receives
    /// its transform. A component reference can name its type, as in "labels", or leave it to the
    /// field, as in "sign".
    /// </summary>
    private const string CafeJson = """
        {
          "name": "Cafe",
          "components": [
            { "type": "Barista", "fields": {
                "speed": 2.5, "cups": 3, "greeting": "hi", "mood": "Busy", "offset": [1, 2, 3],
                "facing": [0, 90, 0], "apron": "#FF8000", "area": [1, 2, 3, 4], "rating": 4.5,
                "counter": { "$node": "Counter" },
                "sign": { "$component": "Counter/Sign" },
                "spot": { "$node": "Counter" },
                "stations": [ { "$node": "Counter" }, { "$node": "" }, null ],
                "labels": [ { "$component": "Counter/Sign", "type": "Label" } ],
                "recipe": { "title": "latte", "cups": 2, "stations": [ { "$node": "Counter/Sign" } ], "size": [1, 2] },
                "tint": { "color": [1, 0, 0, 0.5], "strength": 0.25 },
                "tips": 7, "level": 4 } },
            { "type": "Tally", "fields": { "count": 9 } }
          ],
          "children": [
            { "name": "Counter", "layer": 3, "tag": "Bar", "transform": { "position": [0, 1, 0] },
              "children": [ { "name": "Sign", "components": [ { "type": "Label", "fields": { "text": "Open" } } ] } ] },
            { "name": "Back", "active": false, "components": [ { "type": "Label", "enabled": false } ] }
          ]
        }
        """;

    private readonly HeadlessHost host = new();

    public InstantiationTests()
    {
        // LifeLog is static, so lines from an earlier test would otherwise remain. A new instance
        // of this class is built for each test, which makes the constructor the place to clear it.
        LifeLog.Lines.Clear();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Template_values_are_read_and_internal_references_point_into_each_clone()
    {
        Template template = Template.FromJson(CafeJson, "cafe.template.json");
        Node a = CremaObject.Instantiate(template);
        Node b = CremaObject.Instantiate(template);

        // Both clones are checked against their own nodes, so a reference left pointing at the
        // prototype or at the other clone fails.
        foreach (Node clone in new[] { a, b })
        {
            var barista = clone.GetComponent<Barista>()!;
            Node counter = clone.Transform.Find("Counter")!.Node;
            Label sign = clone.Transform.Find("Counter/Sign")!.Node.GetComponent<Label>()!;
            Assert.Same(counter, barista.counter);
            Assert.Same(sign, barista.sign);
            Assert.Same(counter.Transform, barista.spot);
            Assert.Equal(new Node?[] { counter, clone, null }, barista.stations);
            Assert.Equal(new[] { sign }, barista.labels);
            Assert.Same(sign.Node, barista.recipe!.stations.Single());
            Assert.Equal("Open", sign.text);
        }

        Barista ba = a.GetComponent<Barista>()!, bb = b.GetComponent<Barista>()!;
        // Lists and nested objects must be separate for each clone, or changing one Barista would
        // change the other.
        Assert.NotSame(ba.stations, bb.stations);
        Assert.NotSame(ba.recipe, bb.recipe);
        Assert.Equal(2.5f, ba.speed);
        Assert.Equal(3, ba.cups);
        Assert.Equal("hi", ba.greeting);
        Assert.Equal(Mood.Busy, ba.mood);
        Assert.Equal(new Vector3(1, 2, 3), ba.offset);
        // Rotations are written as Euler angles in degrees but held as quaternions, so the value
        // is compared to three decimals instead of exactly.
        Assert.Equal(90f, Rotations.ToEuler(ba.facing).Y, 3);
        // The hex pairs FF, 80 and 00 are 255, 128 and 0.
        Assert.Equal(Color.FromBytes(255, 128, 0), ba.apron);
        Assert.Equal(new Rect(1, 2, 3, 4), ba.area);
        Assert.Equal(4.5, ba.rating);
        Assert.Equal(("latte", 2, new Vector2(1, 2)), (ba.recipe!.title, ba.recipe.cups, ba.recipe.size));
        Assert.Equal(new Tint { color = new Color(1, 0, 0, 0.5f), strength = 0.25f }, ba.tint);
        Assert.Equal(7, ba.Tips);
        Assert.Equal(4, ba.Level);
        Assert.Equal(9, a.GetComponent<Tally>()!.count);

        Node counterA = a.Transform.Find("Counter")!.Node;
        Assert.Equal((3, "Bar", new Vector3(0, 1, 0)), (counterA.Layer, counterA.Tag, counterA.Transform.LocalPosition));
        // Only the root gets the "(Clone)" suffix. Children keep their names, so paths such as
        // "Counter/Sign" still resolve inside a clone.
        Assert.Equal("Cafe(Clone)", a.Name);
        Assert.Equal("Counter", counterA.Name);

        // The prototype never ran, and nothing of it leaked into the clones.
        Node proto = template.Prototype;
        Assert.False(proto.ActiveInHierarchy);
        Assert.Equal(0, proto.GetComponent<Barista>()!.awakeCount);
        // Cloning must not redirect the prototype's own references, since the next clone is made
        // from them.
        Assert.Same(proto.Transform.Find("Counter")!.Node, proto.GetComponent<Barista>()!.counter);
        Assert.DoesNotContain(proto, host.World.Scenes.ActiveScene.GetRootNodes());
    }

    [Fact]
    public void References_outside_the_cloned_subtree_and_assets_are_kept()
    {
        // Street is not under Shop, so it is not cloned, and references to it must stay as they
        // are. The texture is an asset and is shared in the same way.
        var outside = new Node("Street");
        var badge = new Texture2D(2, 2) { Name = "badge" };
        var shop = new Node("Shop");
        var counter = new Node("Counter", shop.Transform);
        var barista = shop.AddComponent<Barista>();
        barista.counter = counter;
        // One list mixes the cases: outside stays, counter becomes the clone's counter, and shop,
        // the root being cloned, becomes the clone itself. The order is kept.
        barista.stations = [outside, counter, shop];
        barista.badge = badge;
        // A nested object is followed as well, so references inside the recipe are redirected by
        // the same rule.
        barista.recipe = new Recipe { stations = [outside, counter] };

        Node clone = CremaObject.Instantiate(shop);

        var copy = clone.GetComponent<Barista>()!;
        Node counterClone = clone.Transform.GetChild(0).Node;
        Assert.NotSame(counter, counterClone);
        Assert.Same(counterClone, copy.counter);
        Assert.Equal(new[] { outside, counterClone, clone }, copy.stations);
        Assert.Equal(new[] { outside, counterClone }, copy.recipe!.stations);
        Assert.Same(badge, copy.badge);
        // The original keeps its own references.
        Assert.Equal(new[] { outside, counter, shop }, barista.stations);
    }

    [Fact]
    public void Awake_runs_after_the_clone_is_complete_and_placed_parent_first()
    {
        Template template = Template.FromJson(CafeJson, "cafe.template.json");
        var position = new Vector3(7, 8, 9);

        Node clone = CremaObject.Instantiate(template, position, Quaternion.Identity);

        var barista = clone.GetComponent<Barista>()!;
        // The InAwake fields hold what Barista saw during its Awake. They show that references,
        // position and scene were already set by then; Awake code that uses its children depends
        // on this order.
        Assert.Same(clone.Transform.Find("Counter")!.Node, barista.counterInAwake);
        Assert.Same(clone.Transform.Find("Counter/Sign")!.Node.GetComponent<Label>(), barista.signInAwake);
        Assert.Equal(position, barista.positionInAwake);
        Assert.True(barista.liveSceneInAwake);
        // The inactive "Back" node and its disabled label stay asleep.
        Assert.Equal(["Awake Cafe(Clone)", "OnEnable Cafe(Clone)", "Awake Sign", "OnEnable Sign"], LifeLog.Lines);
        // Back is found by path although it is inactive. Its label was disabled in the template
        // itself, and that switch must survive apart from the inactive node.
        Label back = clone.Transform.Find("Back")!.Node.GetComponent<Label>()!;
        Assert.False(back.Node.ActiveSelf);
        Assert.False(back.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Instantiating_under_a_parent_keeps_or_resets_world_placement(bool worldPositionStays)
    {
        Template template = Template.FromJson("""
            { "name": "Cup", "transform": { "position": [10, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1] } }
            """, "cup.template.json");
        var tray = new Node("Tray");
        // The tray's offset and scale make the two modes differ. Keeping the world position gives
        // a local x of (10 - 100) / 2 = -45, and a local scale of one half so that the world scale
        // stays 1. Otherwise local x stays 10 and world x becomes 100 + 10 * 2 = 120.
        tray.Transform.LocalPosition = new Vector3(100, 0, 0);
        tray.Transform.LocalScale = new Vector3(2, 2, 2);

        Node cup = CremaObject.Instantiate(template, tray.Transform, worldPositionStays);

        Assert.Same(tray.Transform, cup.Transform.Parent);
        if (worldPositionStays)
        {
            AssertNear(new Vector3(10, 0, 0), cup.Transform.Position);
            AssertNear(new Vector3(-45, 0, 0), cup.Transform.LocalPosition);
            AssertNear(Vector3.One, cup.Transform.LossyScale);
        }
        else
        {
            Assert.Equal(new Vector3(10, 0, 0), cup.Transform.LocalPosition);
            AssertNear(new Vector3(120, 0, 0), cup.Transform.Position);
        }
    }

    [Fact]
    public void Instantiating_at_a_pose_sets_world_position_and_rotation_under_a_rotated_parent()
    {
        Template template = Template.FromJson("""{ "name": "Cup", "transform": { "position": [10, 0, 0] } }""", "cup.template.json");
        var tray = new Node("Tray");
        tray.Transform.LocalPosition = new Vector3(0, 5, 0);
        tray.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Quaternion rotation = Rotations.FromEuler(0, 45, 0);

        // The pose passed here is in world space and replaces the template's own position of 10,
        // 0, 0.
        Node cup = CremaObject.Instantiate(template, new Vector3(1, 2, 3), rotation, tray.Transform);

        Assert.Same(tray.Transform, cup.Transform.Parent);
        AssertNear(new Vector3(1, 2, 3), cup.Transform.Position);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1 instead of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, cup.Transform.Rotation)) > 0.9999f);
        // The parent is turned 90 degrees and the cup 45 in the world, so the local turn is 45 -
        // 90 = -45. ToEuler reports this as 315, hence the subtraction of 360.
        Assert.Equal(-45f, Rotations.ToEuler(cup.Transform.LocalRotation).Y - 360f, 2);
    }

    [Fact]
    public void Cloning_a_live_node_copies_saved_state_order_and_switches_but_not_runtime_state()
    {
        var shop = new Node("Shop");
        var barista = shop.AddComponent<Barista>();
        barista.speed = 4;
        barista.SetTips(3);
        // Runtime state: the clone is expected to have 0 here, while speed and the tips set
        // through SetTips are copied.
        barista.scratch = 99;
        foreach (string name in new[] { "A", "B", "C" })
        {
            new Node(name, shop.Transform).AddComponent<Label>().text = name;
        }
        // The children become C, A, B. The next two lines go by the new order, so index 1 switches
        // off node A and index 2 disables the label on B.
        shop.Transform.GetChild(2).SetAsFirstSibling();
        shop.Transform.GetChild(1).Node.SetActive(false);
        shop.Transform.GetChild(2).Node.GetComponent<Label>()!.Enabled = false;
        host.Step();
        // Drops the lines logged by the original nodes, so that only those caused by cloning
        // remain.
        LifeLog.Lines.Clear();

        // Passing a component clones its whole node with all children and returns the matching
        // component on the copy.
        Barista copy = CremaObject.Instantiate(barista);

        Node clone = copy.Node;
        Assert.NotSame(shop, clone);
        Assert.Equal("Shop(Clone)", clone.Name);
        Assert.Equal((4f, 3, 0), (copy.speed, copy.Tips, copy.scratch));
        Assert.Equal(["C", "A", "B"], clone.Transform.Children.Select(t => t.Node.Name));
        Assert.Equal(["C", "A", "B"], clone.Transform.Children.Select(t => t.Node.GetComponent<Label>()!.text));
        Assert.False(clone.Transform.GetChild(1).Node.ActiveSelf);
        Assert.False(clone.Transform.GetChild(2).Node.GetComponent<Label>()!.Enabled);
        // C is fully on and gets both calls. A is inactive and gets neither. B is active but its
        // label is disabled, so it gets Awake without OnEnable.
        Assert.Equal(["Awake Shop(Clone)", "OnEnable Shop(Clone)", "Awake C", "OnEnable C", "Awake B"], LifeLog.Lines);
        Assert.Same(host.World.Scenes.ActiveScene, clone.Scene);
    }

    [Fact]
    public void Transform_subtypes_and_their_members_come_through_templates_and_clones()
    {
        Template template = Template.FromJson("""
            { "name": "Panel", "transform": { "type": "BoxTransform", "position": [1, 2, 0], "fields": { "size": [30, 40] } },
              "children": [ { "name": "Inner", "transform": { "type": "Crema.Tests.Templates.BoxTransform" } } ] }
            """, "panel.template.json");

        Node panel = CremaObject.Instantiate(template);
        // Cloning the clone runs the live-node path on the same tree, so both routes have to keep
        // the transform type and its size field. The template names the type once in short form
        // and once with its namespace.
        Node again = CremaObject.Instantiate(panel);

        foreach (Node n in new[] { panel, again })
        {
            var box = Assert.IsType<BoxTransform>(n.Transform);
            Assert.Equal(new Vector2(30, 40), box.size);
            Assert.Equal(new Vector3(1, 2, 0), box.LocalPosition);
            Assert.IsType<BoxTransform>(n.Transform.GetChild(0));
            Assert.Same(box, n.Transform.GetChild(0).Parent);
        }
    }

    [Fact]
    public void Instantiating_an_unloaded_template_or_destroyed_node_is_refused()
    {
        Template template = Template.FromJson("""{ "name": "Cup" }""", "cup.template.json");
        // Taken before the template is destroyed, so that its end can be observed afterwards: the
        // template owns its prototype and takes it along.
        Node proto = template.Prototype;
        CremaObject.DestroyImmediate(template);

        Assert.True(proto.IsDestroyed);
        Assert.Throws<ArgumentException>(() => CremaObject.Instantiate(template));
        var gone = new Node("Gone");
        CremaObject.DestroyImmediate(gone);
        // Destroyed objects are still non-null C# references, so the refusal has to come from a
        // check inside Instantiate.
        Assert.Throws<ArgumentException>(() => CremaObject.Instantiate(gone));
    }

    /// <summary>
    /// Positions worked out through parent transforms carry float rounding, so a distance below
    /// 0.001 counts as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
