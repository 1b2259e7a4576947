using System.Numerics;
using EngineUtils;

namespace VoCafe.Tests.Util;

/// <summary>Ground-plane quadrilaterals: containment, rough rejection, segment crossing and the
/// clipped walk.</summary>
public sealed class WorldRectXTests
{
    private static readonly WorldRectX Box = WorldRectX.FromCenterPos(Vector2.Zero, 2f, 1f);

    // A diamond: corners on the axes, so the bounding box of p1 and p3 is flat in y.
    private static readonly WorldRectX Diamond = WorldRectX.FromPoints(new(-2, 0), new(0, -2), new(2, 0), new(0, 2));

    [Fact]
    public void FromCenterPos_orders_the_corners_round_the_rectangle()
    {
        Assert.Equal([new(-2, -1), new(2, -1), new(2, 1), new(-2, 1)], new[] { Box.p1, Box.p2, Box.p3, Box.p4 });
        Assert.Equal(new Vector2(2, 1), WorldRectX.FromCenterPos(Vector2.Zero, -2f, -1f).radius);
        Assert.Equal("[p1:[x:-2,y:-1],p2:[x:2,y:-1],p3:[x:2,y:1],p4[x:-2,y:1]]", Box.ToString());
    }

    [Fact]
    public void FromPoints_takes_the_centre_and_half_extents_from_p1_and_p3()
    {
        Assert.Equal(Vector2.Zero, Diamond.centerPos);
        Assert.Equal(new Vector2(2, 0), Diamond.radius);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(2f, 0f, true)]      // on an edge
    [InlineData(2f, 1f, true)]      // on a corner
    [InlineData(2.1f, 0f, false)]
    [InlineData(0f, -1.01f, false)]
    [InlineData(50f, 50f, false)]   // rejected by the rough filter
    public void Contains_counts_edges_as_inside(float x, float y, bool inside)
    {
        Assert.Equal(inside, Box.Contains(new Vector2(x, y)));
        Assert.Equal(inside, Box.IsPointInRect(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(4f, 0f, false)]     // 3 + 1 margin is not less than 4
    [InlineData(4.1f, 0f, true)]
    [InlineData(-3f, -1.5f, true)]
    public void RoughFiltRectCross_rejects_points_beyond_the_manhattan_reach(float x, float y, bool outside) =>
        Assert.Equal(outside, Box.RoughFiltRectCross(new Vector2(x, y), 1));

    [Fact]
    public void The_diamond_rejects_points_inside_its_bounding_box_but_off_its_faces()
    {
        Assert.True(Diamond.Contains(new Vector2(0.5f, 0.5f)));
        Assert.False(Diamond.Contains(new Vector2(1.5f, 1.5f)));
    }

    [Theory]
    [InlineData(0, 0, 2, 0, 1, -1, 1, 1, true, 1, 0)]
    [InlineData(0, 0, 2, 0, 2, 0, 2, 3, true, 2, 0)]     // touching at an end
    [InlineData(0, 0, 2, 0, 3, -1, 3, 1, false, 0, 0)]
    [InlineData(0, 0, 2, 2, 0, 1, 2, 3, false, 0, 0)]    // parallel
    [InlineData(0, 0, 1, 0, 2, 0, 3, 0, false, 0, 0)]    // in line, apart
    [InlineData(0, 0, 4, 0, 3, 0, 1, 0, true, 1, 0)]     // in line, overlapping: the shared point nearest a
    [InlineData(2, 0, 4, 0, 0, 0, 3, 0, true, 2, 0)]     // in line, a inside cd
    public void Segment_crossing_and_its_point(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy,
        bool crosses, float px, float py)
    {
        Vector2 a = new(ax, ay), b = new(bx, by), c = new(cx, cy), d = new(dx, dy);
        Assert.Equal(crosses, WorldRectX.IsLineCross(a, b, c, d));
        Assert.Equal(crosses, WorldRectX.GetLineCrossPoint(a, b, c, d, out Vector2 p));
        Assert.Equal(new Vector2(px, py), p);
    }

    [Theory]
    [InlineData(-5f, 0f, 5f, 0f, true)]
    [InlineData(-1f, 0f, 1f, 0.5f, false)]   // wholly inside: no edge is crossed
    [InlineData(-5f, 3f, 5f, 3f, false)]
    [InlineData(0f, 0f, 0f, 9f, true)]       // from inside out
    public void IsLineCrossRect_needs_an_edge_crossed(float x0, float y0, float x1, float y1, bool crosses) =>
        Assert.Equal(crosses, Box.IsLineCrossRect(new Vector2(x0, y0), new Vector2(x1, y1)));

    [Theory]
    [InlineData(0, 0, 1, 0, 2, -1, 2, 1, true, 2, 0)]   // beyond b
    [InlineData(0, 0, 4, 0, 2, -1, 2, 1, false, 2, 0)]  // between a and b
    public void GetLineCrossPoint2_meets_the_lines_and_says_whether_the_point_is_past_b(
        float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool beyond, float px, float py)
    {
        Assert.Equal(beyond, WorldRectX.GetLineCrossPoint2(new(ax, ay), new(bx, by), new(cx, cy), new(dx, dy), out Vector2 p));
        Assert.Equal(new Vector2(px, py), p);
    }

    [Fact]
    public void GetLineCrossPoint2_refuses_parallel_lines() =>
        Assert.False(WorldRectX.GetLineCrossPoint2(new(0, 0), new(1, 0), new(0, 1), new(1, 1), out _));

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1.4142135f)]    // before a
    [InlineData(5f, 1f, 4f, 0f, 1.4142135f)]   // after b
    [InlineData(2f, 3f, 2f, 0f, 3f)]     // onto the segment
    public void DistancePointToLine_clamps_to_the_segment(float cx, float cy, float px, float py, float distance)
    {
        float d = WorldRectX.DistancePointToLine(new(0, 0), new(4, 0), new(cx, cy), out Vector2 p);
        Assert.Equal(new Vector2(px, py), p);
        Assert.Equal(distance, d, 5);
    }

    [Fact]
    public void Mulitiply_is_the_cross_product_about_p() =>
        Assert.Equal(4f, WorldRectX.Mulitiply(new(3, 1), new(1, 3), new(1, 1)));

    [Theory]
    [InlineData(-5f, 0f, 5f, 0f, true, -2.1f, 0f)]     // stops 0.1 short of the first edge met
    [InlineData(0f, -5f, 0f, 5f, true, 0f, -1.1f)]
    [InlineData(-5f, 3f, 5f, 3f, false, 5f, 3f)]       // misses: the point stays the end
    [InlineData(-20f, 0f, -10f, 0f, false, -10f, 0f)]  // rejected at once
    public void GetLineNearCrossPoint_from_outside(float x0, float y0, float x1, float y1, bool hit, float px, float py)
    {
        Assert.Equal(hit, Box.GetLineNearCrossPoint(new(x0, y0), new(x1, y1), out Vector2 p));
        Assert.Equal(px, p.X, 4);
        Assert.Equal(py, p.Y, 4);
    }

    [Fact]
    public void GetLineNearCrossPoint_from_inside_starts_just_outside_the_nearest_edge()
    {
        // (0, 0.8) is nearest the top edge; the walk is moved just past it (y = 1.002) and then
        // crosses nothing on its way up, so the point stays the end.
        Assert.False(Box.GetLineNearCrossPoint(new(0, 0.8f), new(0, 5), out Vector2 up));
        Assert.Equal(new Vector2(0, 5), up);

        // Walking down from there crosses the top edge first.
        Assert.True(Box.GetLineNearCrossPoint(new(0, 0.8f), new(0, -5), out Vector2 down));
        Assert.Equal(0f, down.X, 4);
        Assert.Equal(1.002f, down.Y, 3);
    }
}
