/*
 * Feeds CircleChecker one touch point per frame and checks when it reports a turn and when it
 * forgets its samples. Circle makes the points and Feed plays them through UpdateCircle in order.
 * The checker keeps state between calls, so the order of the calls within a test matters.
 */
using System.Numerics;
using CoffeePainter;

namespace VoCafe.Tests.minigames;

public sealed class CircleCheckerTests
{
    private const float Dt = 0.02f;

    /// <summary>Points on a circle of radius 0.5 in the x–z plane, every 30 degrees, turning the given way.</summary>
    private static IEnumerable<Vector3> Circle(int count, bool increasingAngle)
    {
        for (int i = 0; i < count; i++)
        {
            // Neighbouring points are 2 × 0.5 × sin 15° ≈ 0.26 apart, well above the 0.05 nudge
            // that a later test uses as a short move.
            float a = (increasingAngle ? i : -i) * MathF.PI / 6f;
            yield return new Vector3(0.5f * MathF.Cos(a), 0f, 0.5f * MathF.Sin(a));
        }
    }

    /// <summary>
    /// NaN stands for a refused frame, so a refusal can't be mistaken for an accepted angle of 0.
    /// </summary>
    private static List<float> Feed(CircleChecker c, IEnumerable<Vector3> points) =>
        points.Select(p => c.UpdateCircle(true, p, Dt, out float a) ? a : float.NaN).ToList();

    /// <summary>
    /// An accepted frame reports speed times time, 500 × 0.02 = 10, negative when clockwise is
    /// required. It doesn't depend on the distance moved.
    /// </summary>
    [Theory]
    [InlineData(false, false, 500f * Dt)]
    [InlineData(false, true, float.NaN)]
    [InlineData(true, true, -500f * Dt)]
    [InlineData(true, false, float.NaN)]
    public void Only_the_required_turning_way_is_accepted_once_two_samples_agree(bool clockwise, bool increasingAngle, float accepted)
    {
        var c = new CircleChecker(clockwise, 1f, 0f, 500f);

        List<float> got = Feed(c, Circle(6, increasingAngle));

        // The first touch seeds, the first move is one sample: two frames never report.
        Assert.True(float.IsNaN(got[0]) && float.IsNaN(got[1]));
        Assert.All(got.Skip(2), a => Assert.Equal(accepted, a));
    }

    [Fact]
    public void Short_moves_keep_the_samples_and_leaving_the_ring_or_lifting_drops_them()
    {
        var c = new CircleChecker();
        Feed(c, Circle(3, false));
        // Three points make two moves, and samples count moves.
        Assert.Equal(2, c.SampleCount);

        Assert.False(c.UpdateCircle(true, Circle(3, false).Last() + new Vector3(0.05f, 0, 0), Dt, out _));
        Assert.Equal(2, c.SampleCount);

        // At 1.5 from the centre the point lies outside the ring.
        Assert.False(c.UpdateCircle(true, new Vector3(1.5f, 0, 0), Dt, out _));
        Assert.Equal(0, c.SampleCount);

        Feed(c, Circle(3, false));
        Assert.False(c.UpdateCircle(false, Vector3.Zero, Dt, out float angle));
        Assert.Equal((0, 0f), (c.SampleCount, angle));
        // Lifting again with nothing stored must stay a quiet refusal.
        Assert.False(c.UpdateCircle(false, Vector3.Zero, Dt, out _));
    }

    [Fact]
    public void A_reversal_clears_the_samples()
    {
        var c = new CircleChecker();
        Feed(c, Circle(4, false));
        // The four points end at -90 degrees and this one lies at -30, so the last move turns the
        // other way.
        Vector3 back = Circle(2, false).Last();

        Assert.False(c.UpdateCircle(true, back, Dt, out _));
        Assert.Equal(0, c.SampleCount);
    }
}
