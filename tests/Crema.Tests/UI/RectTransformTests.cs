/*
 * Checks how anchors, pivot, size delta and anchored position turn into a rectangle, and how they
 * are worked out again when an edge, a parent or a local position changes. Each test creates a
 * HeadlessHost before its nodes and keeps it until the end. Most start from NewRoot, whose
 * rectangle is centred on the origin, so the expected world corners can be worked out by hand. Y
 * points up here, and Rect is measured from the pivot, not from the parent.
 */
using System.Numerics;
using Crema.Hosting;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class RectTransformTests
{
    // Parent: a root rectangle 400x300 centred on the origin, so its rect is (-200, -150, 400, 300).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2, Vector2> Layouts => new()
    {
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(0, 0), new(-50, -25, 100, 50), new(-50, -25), new(50, 25) },
        { "offset from centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(30, -20), new(-50, -25, 100, 50), new(-20, -45), new(80, 5) },
        { "stretched", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0), new(-200, -150, 400, 300), new(-200, -150), new(200, 150) },
        { "stretched with margins", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -10), new(0, 0), new(-190, -145, 380, 290), new(-190, -145), new(190, 145) },
        { "top-left corner", new(0, 1), new(0, 1), new(0, 1), new(100, 40), new(10, -5), new(0, -40, 100, 40), new(-190, 105), new(-90, 145) },
        { "bottom-right corner", new(1, 0), new(1, 0), new(1, 0), new(50, 50), new(-10, 10), new(-50, 0, 50, 50), new(140, -140), new(190, -90) },
        { "top strip", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 30), new(0, 0), new(-200, -30, 400, 30), new(-200, 120), new(200, 150) },
        { "pivot at lower-left", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 100), new(0, 0), new(0, 0, 100, 100), new(0, 0), new(100, 100) },
        { "right half", new(0.5f, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0), new(-100, -150, 200, 300), new(0, -150), new(200, 150) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_gives_rect_and_world_corners(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 sizeDelta, Vector2 anchoredPosition, Rect expectedRect, Vector2 expectedBottomLeft, Vector2 expectedTopRight)
    {
        using var host = new HeadlessHost();
        RectTransform parent = NewRoot(new Vector2(400, 300));
        var child = new Node(name, parent).AddComponent<RectTransform>();
        child.SetLayout(anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition);

        Assert.Equal(expectedRect, child.Rect);
        // GetWorldCorners fills the array clockwise from the bottom left: bottom-left, top-left,
        // top-right, bottom-right.
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        AssertNear(expectedBottomLeft, corners[0]);
        AssertNear(new Vector2(expectedBottomLeft.X, expectedTopRight.Y), corners[1]);
        AssertNear(expectedTopRight, corners[2]);
        AssertNear(new Vector2(expectedTopRight.X, expectedBottomLeft.Y), corners[3]);
        // Reading the value back shows that computing the layout does not change the input.
        Assert.Equal(anchoredPosition, child.AnchoredPosition);
    }

    [Fact]
    public void Parent_resize_moves_and_resizes_children_in_a_chain()
    {
        using var host = new HeadlessHost();
        RectTransform root = NewRoot(new Vector2(400, 300));
        var panel = new Node("Panel", root).AddComponent<RectTransform>();
        panel.Stretch();
        var corner = new Node("Corner", panel).AddComponent<RectTransform>();
        corner.SetLayout(Vector2.One, Vector2.One, Vector2.One, new Vector2(20, 20), Vector2.Zero);

        // Only the root is changed; the panel and then the corner must follow. The panel stretches
        // to 800x100, so its top right, where the corner is anchored, moves to (400, 50), while
        // the corner's own anchored position stays zero.
        root.SizeDelta = new Vector2(800, 100);

        Assert.Equal(new Rect(-400, -50, 800, 100), panel.Rect);
        AssertNear(new Vector2(400, 50), corner.TransformPoint(Vector3.Zero));
        Assert.Equal(Vector2.Zero, corner.AnchoredPosition);
    }

    [Fact]
    public void Offsets_edit_the_edges_relative_to_the_anchors()
    {
        using var host = new HeadlessHost();
        RectTransform root = NewRoot(new Vector2(400, 300));
        var child = new Node("Child", root).AddComponent<RectTransform>();
        child.Stretch();

        // With full stretch, the offsets are distances from the parent's edges: left -200 + 10 =
        // -190, bottom -150 + 20 = -130, right 200 - 30 = 170, top 150 - 40 = 110. The size delta
        // is max minus min, so (-30 - 10, -40 - 20) = (-40, -60).
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(-40, -60), child.SizeDelta);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        AssertNear(new Vector2(-190, -130), corners[0]);
        AssertNear(new Vector2(170, 110), corners[2]);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Theory]
    [InlineData(RectEdge.Left, -190f, -50f)]
    [InlineData(RectEdge.Right, 140f, 190f)]
    [InlineData(RectEdge.Top, 90f, 140f)]
    [InlineData(RectEdge.Bottom, -140f, -90f)]
    public void Inset_from_an_edge_places_the_rect(RectEdge edge, float expectedMin, float expectedMax)
    {
        using var host = new HeadlessHost();
        RectTransform root = NewRoot(new Vector2(400, 300));
        var child = new Node("Child", root).AddComponent<RectTransform>();
        // The left case uses another size, so its span is 140 wide: -200 + 10 = -190 to -50. The
        // others are 50 wide, measured inwards from their edge, for example right: 200 - 10 = 190
        // back to 140.
        float size = edge is RectEdge.Left ? 140 : 50;

        child.SetInsetAndSizeFromParentEdge(edge, 10, size);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // An edge fixes the rect along one axis only, so only that axis is compared.
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        Assert.Equal(expectedMin, horizontal ? corners[0].X : corners[0].Y, 3);
        Assert.Equal(expectedMax, horizontal ? corners[2].X : corners[2].Y, 3);
    }

    [Fact]
    public void Size_with_current_anchors_accounts_for_the_anchor_span()
    {
        using var host = new HeadlessHost();
        RectTransform root = NewRoot(new Vector2(400, 300));
        var child = new Node("Child", root).AddComponent<RectTransform>();
        // The anchors span half of the parent's width, 200 units, and no height. A width of 150
        // therefore needs a size delta of 150 - 200 = -50, while the height of 40 is stored as it
        // is.
        child.AnchorMin = new Vector2(0.25f, 0.5f);
        child.AnchorMax = new Vector2(0.75f, 0.5f);

        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 150);
        child.SetSizeWithCurrentAnchors(RectAxis.Vertical, 40);

        Assert.Equal(new Vector2(-50, 40), child.SizeDelta);
        Assert.Equal(new Vector2(150, 40), child.Rect.Size);
    }

    [Fact]
    public void Reparenting_keeps_anchored_position_or_world_position_as_asked()
    {
        using var host = new HeadlessHost();
        RectTransform a = NewRoot(new Vector2(400, 300));
        RectTransform b = NewRoot(new Vector2(100, 100));
        b.LocalPosition = new Vector3(1000, 0, 0);
        var child = new Node("Child", a).AddComponent<RectTransform>();
        child.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(5, 5));

        // The anchored position is kept and the world position follows the new parent: the lower
        // left of b is at (1000 - 50, -50), and adding (5, 5) gives (955, -45).
        child.SetParent(b, worldPositionStays: false);
        Assert.Equal(new Vector2(5, 5), child.AnchoredPosition);
        AssertNear(new Vector2(955, -45), child.Position);

        Vector3 before = child.Position;
        // This time the world position is kept and the anchored position is worked out again from
        // the lower left of a at (-200, -150): 955 + 200 = 1155 and -45 + 150 = 105.
        child.SetParent(a, worldPositionStays: true);
        AssertNear(new Vector2(before.X, before.Y), child.Position);
        Assert.Equal(new Vector2(1155, 105), child.AnchoredPosition);
    }

    [Fact]
    public void Setting_local_position_from_outside_updates_the_anchored_position()
    {
        using var host = new HeadlessHost();
        RectTransform root = NewRoot(new Vector2(400, 300));
        var child = new Node("Child", root).AddComponent<RectTransform>();
        child.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero);

        // The anchor is the parent's lower left at (-200, -150), so this position lies (50, 50)
        // away from it. Z has no part in the layout.
        child.LocalPosition = new Vector3(-150, -100, 3);
        Assert.Equal(new Vector2(50, 50), child.AnchoredPosition);

        // The new anchored position must survive the resize: the left edge moves to -100, so x
        // becomes -100 + 50 = -50, y stays, and Z is still 3.
        root.SizeDelta = new Vector2(200, 300);
        AssertNear(new Vector2(-50, -100), child.LocalPosition);
        Assert.Equal(3f, child.LocalPosition.Z);
    }

    [Fact]
    public void Adding_a_rect_transform_keeps_children_and_position()
    {
        using var host = new HeadlessHost();
        var node = new Node("Panel");
        node.Transform.LocalPosition = new Vector3(7, 8, 0);
        var kid = new Node("Kid", node.Transform);

        // The new component takes the place of the node's plain transform, so the existing child
        // must be handed over to it and the local position carried across. Without a size being
        // set, the rect is 100x100 around a central pivot.
        var rt = node.AddComponent<RectTransform>();

        Assert.Same(rt, node.Transform);
        Assert.Same(rt, kid.Transform.Parent);
        Assert.Equal(new Vector2(7, 8), rt.AnchoredPosition);
        Assert.Equal(new Rect(-50, -50, 100, 100), rt.Rect);
    }

    private static RectTransform NewRoot(Vector2 size)
    {
        var rt = new Node("Root").AddComponent<RectTransform>();
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Compares X and Y to three decimals and ignores Z, so a test that cares about depth has to
    /// check it separately.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
