/*
 * Checks the node tree's geometry and structure: Euler conversion, world placement through
 * parents, reparenting, sibling order, path lookup, component queries and what survives a scene
 * load. Each test builds its own small tree while a fresh headless host exists, and the host is
 * disposed afterwards. Vectors are compared through Near, because rotations in float arithmetic do
 * not give exact results.
 */
using System.Numerics;
using Crema;
using Crema.Hosting;

namespace Crema.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Angles are in degrees. Each row turns 90 about one axis: about Y, +X goes to -Z; about X, +Z
    /// goes to -Y; about Z, +X goes to +Y.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    public void Euler_angles_rotate_like_the_axes_say(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        Quaternion q = Rotations.FromEuler(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 180, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Vector3 back = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        Quaternion a = Rotations.FromEuler(x, y, z);
        Quaternion b = Rotations.FromEuler(back);
        // Compares rotations and not angles, since different angle triples can describe the same
        // rotation. A quaternion and its negative are also the same rotation, hence the absolute
        // value: a dot product near 1 or -1 passes.
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f, $"{x},{y},{z} came back as {back}");
    }

    [Fact]
    public void World_placement_follows_the_parent_chain()
    {
        var p = new Node("p");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new Node("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale, rotation and offset apply in that order: (1,0,0) doubles to (2,0,0), turns 90
        // degrees about Z to (0,2,0), and moves by 10 to (10,2,0).
        Near(new Vector3(10, 2, 0), c.Transform.Position);
        Near(new Vector3(2, 2, 2), c.Transform.LossyScale);
        Near(new Vector3(1, 0, 0), p.Transform.InverseTransformPoint(c.Transform.Position));

        // Moving the parent moves the cached world position of the child.
        p.Transform.Position = Vector3.Zero;
        // The child's position was already read before the move, so a stale value would still be
        // (10,2,0).
        Near(new Vector3(0, 2, 0), c.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_world_placement()
    {
        var p = new Node("p");
        p.Transform.Position = new Vector3(5, 5, 0);
        var a = new Node("a");
        a.Transform.Position = new Vector3(1, 1, 0);
        var b = new Node("b");
        b.Transform.Position = new Vector3(1, 1, 0);

        // Keeping the world position changes the local one, 1 - 5 = -4. Otherwise the local
        // position is kept and the world one becomes 5 + 1 = 6.
        a.Transform.SetParent(p.Transform, worldPositionStays: true);
        b.Transform.SetParent(p.Transform, worldPositionStays: false);

        Near(new Vector3(1, 1, 0), a.Transform.Position);
        Near(new Vector3(-4, -4, 0), a.Transform.LocalPosition);
        Near(new Vector3(6, 6, 0), b.Transform.Position);
        Near(new Vector3(1, 1, 0), b.Transform.LocalPosition);
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        var root = new Node("Canvas");
        var a = new Node("A", root.Transform);
        var b = new Node("B", root.Transform);
        var c = new Node("C", root.Transform);
        _ = new Node("LauncherLoading", b.Transform);
        c.SetActive(false);

        a.Transform.SetAsLastSibling();
        // A leaves the front and the others close up, so A, B, C becomes B, C, A.
        Assert.Equal(new[] { "B", "C", "A" }, root.Transform.Children.Select(t => t.Node.Name));
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(0, c.Transform.GetSiblingIndex());
        Assert.Equal("LauncherLoading", root.Transform.Find("B/LauncherLoading")!.Node.Name);
        // Find also returns inactive nodes, as C was switched off above.
        Assert.NotNull(root.Transform.Find("C"));
        Assert.Null(root.Transform.Find("B/Missing"));
        // Find takes a path relative to the node it is called on, without that node's name, while
        // GetPath starts with the root's name.
        Assert.Equal("Canvas/B/LauncherLoading", root.Transform.Find("B/LauncherLoading")!.GetPath());
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var a = new Node("a");
        var b = new Node("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// The ticker's own node was never switched off; it counts as inactive because its parent is.
    /// </summary>
    [Fact]
    public void Component_queries_see_inactive_nodes_only_when_asked()
    {
        var root = new Node("root");
        var off = new Node("off", root.Transform);
        off.SetActive(false);
        var deep = new Node("deep", off.Transform);
        Ticker t = deep.AddComponent<Ticker>();

        Assert.Null(root.GetComponentInChildren<Ticker>());
        Assert.Same(t, root.GetComponentInChildren<Ticker>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Ticker>(includeInactive: true));
        Assert.Same(t, deep.GetComponentInParent<Ticker>(includeInactive: true));
        Assert.Null(deep.GetComponentInParent<TransformTests.Marker>(includeInactive: true));
        root.AddComponent<Marker>();
        // The search climbs past the inactive "off" node to the root, two levels up.
        Assert.NotNull(deep.GetComponentInParent<Marker>(includeInactive: true));
    }

    public sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void Scene_load_keeps_persistent_roots_only()
    {
        var keep = new Node("Core");
        CremaObject.DontDestroyOnLoad(keep);
        var child = new Node("child", keep.Transform);
        var lose = new Node("level");

        // The callback builds the new scene's content, so "fresh" ends up in "Next" and not in the
        // scene being left.
        host.World.Scenes.Load("Next", s => _ = new Node("fresh"));

        // The variable still holds a reference; the engine's comparison with null reports a
        // destroyed object as null.
        Assert.True(lose == null);
        // Only the root was marked as persistent, and its child survives with it.
        Assert.True(keep != null && child != null);
        Assert.Equal("DontDestroyOnLoad", keep.Scene.Name);
        Assert.Equal("Next", host.World.Scenes.ActiveScene.Name);
        Assert.NotNull(host.World.Scenes.ActiveScene.FindRoot("fresh"));
    }
}
