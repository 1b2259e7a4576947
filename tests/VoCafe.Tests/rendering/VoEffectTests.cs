/*
 * Covers the timing and sorting of VoEffect and the emission of ParticleSystem. The effect tests
 * let the host run frames and turn seconds into frame counts through its FrameStep, while the
 * particle test moves its system forward itself with Simulate. A change to the order of setup and
 * frames can shift what is measured, since the delay and the survival time both run on frames.
 */
using System.Numerics;
using Crema;
using Crema.Rendering;
using Crema.UI;
using VoRendering;

namespace VoCafe.Tests.Rendering;

public sealed class VoEffectTests : IDisposable
{
    private readonly RenderingWorld w = new();

    public void Dispose() => w.Dispose();

    private int FramesFor(double seconds) => (int)Math.Ceiling(seconds / w.Host.FrameStep);

    [Theory]
    [InlineData(false, 3f, true)]
    [InlineData(true, 3f, false)]
    [InlineData(false, -1f, false)]
    public void An_effect_is_removed_after_its_survival_time_unless_it_loops_or_lives_forever(bool loop, float survival, bool removed)
    {
        VoEffect fx = new Node("Sparkle").AddComponent<VoEffect>();
        fx.isUI = false;
        fx.loop = loop;
        fx.SurvivalTime = survival;

        w.Host.RunFrames(FramesFor(2.9));
        Assert.False(fx.IsDestroyed);
        // The first run stops at 2.9 s, just short of the 3 s survival time; this one passes it,
        // with a spare frame for the removal. A survival time of -1 never runs out.
        w.Host.RunFrames(FramesFor(0.2) + 1);
        Assert.Equal(removed, fx.Node.IsDestroyed);
    }

    [Fact]
    public void Delayed_parts_show_on_the_first_frame_after_the_delay()
    {
        var node = new Node("Steam");
        var late = new Node("Late", node.Transform);
        VoEffect fx = node.AddComponent<VoEffect>();
        fx.isUI = false;
        fx.DelayTime = 0.4f;
        fx.UObjects = [late];
        // The delay and the parts were set after the component was added, so it is switched off
        // and on again to start the delay with them. The part is hidden at once.
        fx.Enabled = false;
        fx.Enabled = true;
        Assert.False(late.ActiveSelf);

        double passed = 0;
        while (!late.ActiveSelf)
        {
            w.Host.RunFrames(1);
            passed += w.Host.FrameStep;
        }
        // The part may show up to one frame late but never early; the last term absorbs rounding
        // in the summed steps.
        Assert.InRange(passed, 0.4, 0.4 + w.Host.FrameStep + 1e-6);
    }

    [Fact]
    public void A_ui_effect_sorts_itself_and_its_particles_above_its_canvas()
    {
        var canvasNode = new Node("Window");
        canvasNode.AddComponent<Canvas>().SortingOrder = 10;
        var fxNode = new Node("Stars", canvasNode.Transform);
        ParticleSystem ps = new Node("Particles", fxNode.Transform).AddComponent<ParticleSystem>();
        VoEffect fx = fxNode.AddComponent<VoEffect>();
        fx.sortOrder = 2;
        fx.particleSystems = [ps];

        w.Host.RunFrames(1);

        Canvas own = fxNode.GetComponent<Canvas>()!;
        // The effect's own canvas takes the window's order plus sortOrder, 10 + 2 = 12, and the
        // particles get the same number. The window itself stays at 10.
        Assert.Equal((true, 12, 12), (own.OverrideSorting, own.SortingOrder, ps.Renderer.SortingOrder));
        Assert.Equal(10, fx.tagerCanvas!.SortingOrder);
    }

    [Fact]
    public void Particles_are_emitted_at_the_rate_live_their_lifetime_and_stop_with_the_system()
    {
        var node = new Node("Steam");
        node.Transform.Position = new Vector3(0, 0, 5);
        ParticleSystem ps = node.AddComponent<ParticleSystem>();
        ps.EmissionRate = 20f;
        ps.StartLifetime = 0.5f;
        ps.Burst = 5;
        ps.Renderer.Material = new Material(LitShader.Create());
        new Node("Main").AddComponent<Camera>();

        ps.Play();
        ps.Simulate(0.25f);
        // The burst gives 5 and a quarter second at 20 per second gives 5 more.
        Assert.Equal(10, ps.ParticleCount);
        ps.Simulate(0.3f);
        // The burst and the first quarter second's particles are gone; 0.5 s of emission remains.
        Assert.InRange(ps.ParticleCount, 9, 11);

        w.Server.Render();
        RecordedDraw draw = w.Device.Pass("Main/Opaque").Draws.Single();
        Assert.Equal("Steam", draw.Label);

        ps.Stop();
        // Stop ends the emission, but the system counts as playing until its last particle has
        // died, which 0.6 s covers at a lifetime of 0.5 s.
        Assert.True(ps.IsPlaying);
        ps.Simulate(0.6f);
        Assert.Equal((0, false), (ps.ParticleCount, ps.IsPlaying));
        ps.Play();
        // Playing again fires the burst at once, without a Simulate call.
        Assert.Equal(5, ps.ParticleCount);
    }
}
