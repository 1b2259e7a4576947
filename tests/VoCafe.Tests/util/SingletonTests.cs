/*
 * Checks that a Singleton is created on first use, replaced after Dispose and held separately by
 * each world. The tests switch between headless hosts and watch HasInstance and Instance, which
 * answer for the world that is current at that moment. The constructor resets the static Init
 * counter shared by the tests.
 */
using Crema.Hosting;

namespace VoCafe.Tests.util;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SingletonTests()
    {
        PlainSingleton.InitCalls = 0;
    }

    /// <summary>
    /// One test disposes the host itself, so this can be the second call on the same host.
    /// </summary>
    public void Dispose() => host.Dispose();

    [Fact]
    public void Made_on_first_use_with_Init_once_and_fresh_after_Dispose()
    {
        Assert.False(PlainSingleton.HasInstance);
        PlainSingleton first = PlainSingleton.Instance;
        Assert.Same(first, PlainSingleton.Instance);
        Assert.Equal(1, PlainSingleton.InitCalls);

        first.Dispose();
        Assert.True(first.Disposed);
        Assert.False(PlainSingleton.HasInstance);

        PlainSingleton second = PlainSingleton.Instance;
        Assert.NotSame(first, second);
        // The counter wasn't reset in between, so 2 means one Init for each instance.
        Assert.Equal(2, PlainSingleton.InitCalls);
    }

    [Fact]
    public void Another_world_gets_a_fresh_one_and_disposing_a_world_disposes_its_own()
    {
        PlainSingleton first = PlainSingleton.Instance;
        using (var beside = new HeadlessHost())
        {
            // Creating the second host made its world current, so the first world's singleton is
            // out of sight here.
            Assert.False(PlainSingleton.HasInstance);
            PlainSingleton besides = PlainSingleton.Instance;
            Assert.NotSame(first, besides);
            host.World.MakeCurrent();
            Assert.Same(first, PlainSingleton.Instance);
            // The inner world is made current again, so it is disposed as the current one when the
            // block ends.
            beside.World.MakeCurrent();
        }
        Assert.False(first.Disposed, "a world keeps its singleton while another world comes and goes");

        // The first world has to be current again before it is disposed and its singleton checked.
        host.World.MakeCurrent();
        host.Dispose();
        Assert.True(first.Disposed, "disposing the world disposed its singleton");
        using var next = new HeadlessHost();
        Assert.False(PlainSingleton.HasInstance);
        Assert.NotSame(first, PlainSingleton.Instance);
    }
}
