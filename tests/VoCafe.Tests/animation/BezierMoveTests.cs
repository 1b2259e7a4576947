/*
 * Exercises BezierMove, which moves a node along a quadratic curve cut into points of equal arc
 * length. InitData builds the control point and the point list and starts the move; the frames
 * stepped by Frames then carry the node from point to point until it arrives and calls back. The
 * tests look at the built path on its own first, then at the timed move, facing and reset. The
 * last test checks the distance table lookup of BezierCurve directly.
 */
using System.Numerics;
using Crema;
using Vo;

namespace VoCafe.Tests.animation;

/// <summary>Bézier movement: control point, arc-length spacing, arrival and facing.</summary>
public sealed class BezierMoveTests : AnimationWorld
{
    [Fact]
    public void The_control_point_is_raised_from_the_straight_line_and_the_apex_is_half_its_height()
    {
        BezierMove m = new Node("m").AddComponent<BezierMove>();
        m.InitData(10, 0, 0, 0, 0.5f, 2f, 1f, null);
        // Index 1 is the control point: X is 10 * 0.5 = 5 and Y is the height 2. A quadratic curve
        // gives its control point a weight of one half at the middle, so the apex is at 2 / 2 = 1.
        // The 51 points bound 50 steps.
        Vector3 h = m._bezierWayPoint[1];
        Assert.Equal(5f, h.X, 4);
        Assert.Equal(2f, h.Y, 4);
        Assert.Equal(51, m.bezierLinePointList.Count);
        Assert.Equal(1f, m.bezierLinePointList.Max(p => p.Y), 2);
    }

    [Fact]
    public void Path_points_are_evenly_spaced_along_the_arc()
    {
        BezierMove m = new Node("m").AddComponent<BezierMove>();
        m.InitData(10, 0, 0, 30, 0.2f, 6f, 1f, null);
        List<Vector3> p = m.bezierLinePointList;
        var gaps = new List<float>();
        for (int i = 1; i < p.Count; i++)
        {
            gaps.Add(Vector3.Distance(p[i - 1], p[i]));
        }
        float mean = gaps.Average();
        Assert.All(gaps, g => Assert.InRange(g, mean * 0.9f, mean * 1.1f));
        // Even parameters would bunch up at the tight end of this lopsided arc.
        var curve = BezierCurve.Quadratic(p[0], m._bezierWayPoint[1], p[^1]);
        // Both chords span one fiftieth of the parameter range, like the 50 steps of the path. A
        // ratio above 1.5 shows the curve is lopsided enough for the ten per cent check above to
        // prove arc-length spacing.
        float first = Vector3.Distance(curve.Evaluate(0f), curve.Evaluate(0.02f));
        float last = Vector3.Distance(curve.Evaluate(0.98f), curve.Evaluate(1f));
        Assert.True(Math.Max(first, last) / Math.Min(first, last) > 1.5f);
    }

    [Fact]
    public void A_one_second_move_passes_a_point_every_fiftieth_and_arrives_on_the_target()
    {
        var node = new Node("m");
        BezierMove m = node.AddComponent<BezierMove>();
        int arrived = 0;
        m.InitData(10, 0, 0, 0, 0.5f, 2f, 1f, () => arrived++);
        // Taken while the move is running, so that its destruction can be checked after arrival.
        Node aux = m.auxiliaryObj!.Node;
        Frames(1, 0.02);
        Assert.Equal(1, m.bezierLineItem);
        Frames(1, 0.02);
        Assert.Equal(2, m.bezierLineItem);
        // This makes 49 frames, or 0.98 s of a one second move. The index may be 48 or 49, which
        // leaves room for rounding in the summed time, but arrival must not have been reported.
        Frames(47, 0.02);
        Assert.Equal(0, arrived);
        Assert.InRange(m.bezierLineItem, 48, 49);
        // Frame 51 ends at 1.02 s, past the duration whichever way the sum was rounded.
        Frames(2, 0.02);
        Assert.Equal(new Vector3(10, 0, 0), node.Transform.Position);
        Assert.Equal(1, arrived);
        Assert.False(m.moveState);
        Assert.True(aux.IsDestroyed);
        // Extra frames would expose a callback that fires again after arrival.
        Frames(3);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void Without_facing_the_node_keeps_its_rotation_and_with_it_it_faces_the_path()
    {
        var still = new Node("still");
        BezierMove a = still.AddComponent<BezierMove>();
        // Set before InitData, so the whole move runs without facing.
        a.UpdateLineLookAt = false;
        a.InitData(0, 0, 10, 0, 0.5f, 0f, 1f, null);
        var facing = new Node("facing");
        BezierMove b = facing.AddComponent<BezierMove>();
        // Height 0 puts the control point on the straight line, so the path runs along Z and the
        // expected forward is (0, 0, 1).
        b.InitData(0, 0, 10, 0, 0.5f, 0f, 1f, null);
        Frames(10);
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
        Vector3 forward = facing.Transform.Forward;
        Assert.Equal(1f, forward.Z, 3);
    }

    [Fact]
    public void A_wrong_number_of_way_points_builds_no_path_and_reset_clears_everything()
    {
        using var log = new LogCapture();
        BezierMove m = new Node("m").AddComponent<BezierMove>();
        m.InitData(10, 0, 0, 0, 0.5f, 2f, 1f, () => { });
        int points = m.bezierLinePointList.Count;
        // Two surplus way points give a count that CreateBezierCurve refuses. It logs an error and
        // leaves the points built by InitData as they were.
        m._bezierWayPoint.Add(Vector3.One);
        m._bezierWayPoint.Add(Vector3.One);
        m.CreateBezierCurve();
        Assert.Equal(points, m.bezierLinePointList.Count);
        Assert.Contains("_bezierWayPoint count error", log.Of(Crema.Diagnostics.LogSeverity.Error));
        m.OnReset();
        Assert.False(m.moveState);
        Assert.Null(m.onBezierMoveOver);
        Assert.Empty(m.bezierLinePointList);
        Assert.Equal(50, m.BezierMoveTimeStep);
    }

    [Fact]
    public void Distance_lookup_interpolates_and_refuses_an_empty_table()
    {
        // Entries are distances at evenly spaced parameters, here 0, 0.5 and 1. Distance 2 lies
        // halfway between 1 and 3, so the result is 0.5 + 0.5 * 0.5 = 0.75; distances outside the
        // table are held at 0 and 1.
        float[] table = [0f, 1f, 3f];
        Assert.Equal(0f, BezierCurve.ParameterAtDistance(table, -1f));
        Assert.Equal(0.75f, BezierCurve.ParameterAtDistance(table, 2f), 5);
        Assert.Equal(1f, BezierCurve.ParameterAtDistance(table, 5f));
        var e = Assert.Throws<ArgumentException>(() => BezierCurve.ParameterAtDistance([], 1f));
        Assert.StartsWith("Cant interpolate to split bezier into equal steps", e.Message);
    }
}
