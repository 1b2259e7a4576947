/*
 * Checks how GrindComponent turns pointer positions into grinding steps, without a scene or real
 * input. The tests place points on a circle around the pivot and pass them straight to Measure,
 * one call per simulated frame, then compare the returned or reported steps. The component
 * remembers its stroke between calls, so the order of the angles matters as much as their values.
 */
using System.Numerics;
using Crema;
using Crema.Hosting;
using Vo;

namespace VoCafe.Tests.minigames;

public sealed class GrindComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Vector2 At(float degrees) => new(10f * MathF.Cos(degrees * MathF.PI / 180f), 10f * MathF.Sin(degrees * MathF.PI / 180f));

    /// <summary>Feeds the pointer at these angles (degrees around the pivot) with 0.1 s frames;
    /// returns each frame's increment.</summary>
    private static float[] Sweep(GrindComponent g, params float[] degrees) => degrees.Select(d => g.Measure(At(d), 0.1f)).ToArray();

    /// <summary>
    /// An accepted step is the turned angle times Speed times the frame time: 30 × 2 × 0.1 = 6. The
    /// first point has no predecessor to measure from, so it yields 0. Screen direction is not
    /// involved here: falling angles count as clockwise.
    /// </summary>
    [Theory]
    [InlineData(true, new float[] { 0, -30, -60, -90 }, new float[] { 0, 6, 6, 6 })]
    [InlineData(false, new float[] { 0, -30, -60 }, new float[] { 0, 0, 0 })]
    [InlineData(false, new float[] { 0, 30, 60 }, new float[] { 0, 6, 6 })]
    // A reversal clears the stroke; the next point only seeds, the one after counts again.
    [InlineData(false, new float[] { 0, 30, 0, -30, -60 }, new float[] { 0, 6, 0, 0, 0 })]
    [InlineData(true, new float[] { 0, -30, 0, 30, 0, -30 }, new float[] { 0, 6, 0, 0, 6, 6 })]
    // A jump of 90 degrees or more is rejected.
    [InlineData(false, new float[] { 0, 95, 125 }, new float[] { 0, 0, 0 })]
    public void Only_turns_the_required_way_count(bool clockwise, float[] degrees, float[] expected)
    {
        var g = new Node("Grinder").AddComponent<GrindComponent>();
        g.IsClockWise = clockwise;
        g.Speed = 2f;

        Assert.Equal(expected, Sweep(g, degrees), new FloatComparer());
    }

    [Fact]
    public void Accepted_increments_turn_the_target_and_reach_the_callback()
    {
        var g = new Node("Grinder").AddComponent<GrindComponent>();
        g.Speed = -2f;
        Transform handle = new Node("Handle").Transform;
        var reported = new List<float>();
        g.StartRecord(handle, null, reported.Add);

        Sweep(g, 0, 30, 60);
        // The pointer stays at 60 degrees, so this call must not add a third report.
        g.Measure(At(60), 0.1f);

        Assert.Equal([6f, 6f], reported, new FloatComparer());
        // The callback receives positive steps, while the total and the handle follow the sign of
        // Speed: two steps of 30 × -2 × 0.1 make -12.
        Assert.Equal(-12f, g.TotalRotate, 3);
        // A turn of -12 can read back as 348, so angles above 180 are brought down by 360 before
        // comparing.
        Assert.Equal(-12f, handle.LocalEulerAngles.Z is > 180f ? handle.LocalEulerAngles.Z - 360f : handle.LocalEulerAngles.Z, 2);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-3f;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash; one constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
