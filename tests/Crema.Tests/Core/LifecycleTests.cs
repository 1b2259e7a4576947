/*
 * Pins down the order of lifecycle callbacks, the moment of destruction and the clocks that
 * behaviours read, on a headless host stepped by hand. Record attaches a Recorder that writes its
 * callbacks to the shared log as tag and name. Each row of Scenarios holds an action and the log
 * it must leave, which Callbacks_arrive_in_order compares as one string. The table is static while
 * host and log belong to one test, so the actions receive the test instance as their argument.
 */
using Crema;
using Crema.Hosting;

namespace Crema.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CallLog log = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The node is off while the component is added; on an active node Awake would run inside
    /// AddComponent, before log, tag and hooks are set. Restoring the old state then brings Awake
    /// and OnEnable, or nothing if the node was inactive. A second call on the same active node
    /// also disables and re-enables the Recorder already there.
    /// </summary>
    private Recorder Record(Node node, string tag, Action<Recorder>? setup = null)
    {
        bool wasActive = node.ActiveSelf;
        node.SetActive(false);
        var r = node.AddComponent<Recorder>();
        r.Log = log;
        r.Tag = tag;
        setup?.Invoke(r);
        node.SetActive(wasActive);
        return r;
    }

    /// <summary>
    /// Entries tagged "-" are written by the scenario itself, to show where a moment falls between
    /// the callbacks. An expected string lists the complete log since the start or the last Clear,
    /// so an extra callback fails the row too.
    /// </summary>
    public static TheoryData<string, Action<LifecycleTests>, string> Scenarios => new()
    {
        {
            "active node: awake, enable at once; start and update on the next frame",
            t =>
            {
                t.Record(new Node("a"), "A");
                t.host.Step();
            },
            "A.Awake A.OnEnable A.Start A.Update A.LateUpdate"
        },
        {
            "inactive node: nothing until activated, then the whole sequence",
            t =>
            {
                var n = new Node("a");
                n.SetActive(false);
                t.Record(n, "A");
                t.host.Step();
                t.log.Add("-", "activate");
                n.SetActive(true);
                t.host.Step();
            },
            "-.activate A.Awake A.OnEnable A.Start A.Update A.LateUpdate"
        },
        {
            "behaviour disabled before its first frame never starts until enabled",
            t =>
            {
                Recorder r = t.Record(new Node("a"), "A");
                // Awake and OnEnable have already run inside Record. Start is still owed, and
                // comes only in the frame after the second enable.
                r.Enabled = false;
                t.host.Step();
                r.Enabled = true;
                t.host.Step();
            },
            "A.Awake A.OnEnable A.OnDisable A.OnEnable A.Start A.Update A.LateUpdate"
        },
        {
            "disabling during awake skips enable",
            t =>
            {
                // The hook runs inside Awake, before OnEnable is due, so the behaviour is already
                // disabled by then and the frame brings no Start or Update either.
                t.Record(new Node("a"), "A", r => r.OnAwakeHook = self => self.Enabled = false);
                t.host.Step();
            },
            "A.Awake"
        },
        {
            "enable during creation: a component added from another's Awake is awake before the first returns",
            t =>
            {
                t.Record(new Node("a"), "A", r => r.OnAwakeHook = self =>
                {
                    // B's Awake and OnEnable run inside this call, before its log is assigned, so
                    // they leave no entries and "B.added" is its first.
                    var b = self.Node.AddComponent<Recorder>();
                    b.Log = t.log;
                    b.Tag = "B";
                    t.log.Add("B", "added");
                });
                t.host.Step();
            },
            // B was enabled inside A's Awake, so it is first in line for Start and Update.
            "A.Awake B.added A.OnEnable B.Start A.Start B.Update A.Update B.LateUpdate A.LateUpdate"
        },
        {
            "a component added to an active node inside Update awakes at once and starts next frame",
            t =>
            {
                Node n = new("a");
                bool added = false;
                t.Record(n, "A", r => r.OnUpdateHook = self =>
                {
                    // The hook runs in each Update, so without this guard the second frame would
                    // add another B.
                    if (added)
                    {
                        return;
                    }
                    added = true;
                    var holder = new Node("h");
                    // As in Record, the node stays off until log and tag are set; activating it
                    // then awakes B in the middle of A's Update.
                    holder.SetActive(false);
                    var b = holder.AddComponent<Recorder>();
                    b.Log = t.log;
                    b.Tag = "B";
                    holder.SetActive(true);
                });
                t.host.Step();
                t.log.Add("-", "frame2");
                t.host.Step();
            },
            "A.Awake A.OnEnable A.Start A.Update B.Awake B.OnEnable A.LateUpdate -.frame2 B.Start A.Update B.Update A.LateUpdate B.LateUpdate"
        },
        {
            "destroy during update: the victim still updates this frame and goes at the end of it",
            t =>
            {
                Recorder? victim = null;
                // A is recorded first so that its Update runs before B's, and B's own Update
                // afterwards proves that the destroy is deferred. The hook reads the variable only
                // when it runs, by which time it has been assigned.
                t.Record(new Node("a"), "A", r => r.OnUpdateHook = _ => CremaObject.Destroy(victim!.Node));
                victim = t.Record(new Node("b"), "B");
                t.host.Step();
                t.log.Add("-", victim!.Node == null ? "gone" : "alive");
                t.host.Step();
            },
            "A.Awake A.OnEnable B.Awake B.OnEnable A.Start B.Start A.Update B.Update A.LateUpdate B.LateUpdate B.OnDisable B.OnDestroy -.gone A.Update A.LateUpdate"
        },
        {
            "destroying a parent takes its children: disable all, then destroy parent first",
            t =>
            {
                var p = new Node("p");
                var c = new Node("c", p.Transform);
                t.Record(p, "P");
                t.Record(c, "C");
                // Drops the Awake and OnEnable entries, so that only the teardown is compared.
                t.log.Clear();
                CremaObject.DestroyImmediate(p);
                t.log.Add("-", c == null ? "child gone" : "child alive");
            },
            "P.OnDisable C.OnDisable P.OnDestroy C.OnDestroy -.child gone"
        },
        {
            "never-awoken behaviour on an inactive node gets no destroy callback",
            t =>
            {
                var n = new Node("n");
                n.SetActive(false);
                t.Record(n, "A");
                CremaObject.DestroyImmediate(n);
            },
            ""
        },
        {
            "re-parenting under an inactive parent disables; back to the root enables and notifies",
            t =>
            {
                var off = new Node("off");
                off.SetActive(false);
                var n = new Node("n");
                t.Record(n, "A");
                t.host.Step();
                t.log.Clear();
                // The first move leaves the node inactive and logs no ParentChanged. The second
                // enables the behaviour and then notifies it.
                n.Transform.SetParent(off.Transform);
                n.Transform.SetParent(null);
            },
            "A.OnDisable A.OnEnable A.ParentChanged"
        },
        {
            "deactivating a parent disables children, reactivating enables them without a second awake or start",
            t =>
            {
                var p = new Node("p");
                var c = new Node("c", p.Transform);
                t.Record(c, "C");
                t.host.Step();
                t.log.Clear();
                // The frame stepped while the parent is off must leave no entry between OnDisable
                // and OnEnable.
                p.SetActive(false);
                t.host.Step();
                p.SetActive(true);
                t.host.Step();
            },
            "C.OnDisable C.OnEnable C.Update C.LateUpdate"
        },
        {
            "removing a component on its own: disable and destroy only it",
            t =>
            {
                var n = new Node("n");
                Recorder a = t.Record(n, "A");
                t.Record(n, "B");
                t.host.Step();
                t.log.Clear();
                // Only the component is destroyed, and at the end of the frame, so A still gets
                // its Update and LateUpdate.
                CremaObject.Destroy(a);
                t.host.Step();
                // B is now the first Recorder on the node, which shows that the node and its other
                // component survived.
                t.log.Add("-", n.GetComponent<Recorder>()!.Tag);
            },
            "A.Update B.Update A.LateUpdate B.LateUpdate A.OnDisable A.OnDestroy -.B"
        },
        {
            "focus and quit reach live behaviours",
            t =>
            {
                t.Record(new Node("n"), "A");
                t.host.World.SendApplicationFocus(false);
                t.host.World.Quit();
            },
            "A.Awake A.OnEnable A.Blur A.Quit"
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_arrive_in_order(string scenario, Action<LifecycleTests> act, string expected)
    {
        _ = scenario;
        act(this);
        Assert.Equal(expected, log.Join());
    }

    [Fact]
    public void Fixed_step_runs_every_0_02_seconds_of_scaled_time()
    {
        Recorder r = Record(new Node("n"), "A");
        var counts = new List<int>();
        // Time left over is carried to the next frame: 0.05 s holds two steps and leaves 0.01 s,
        // so the second frame has 0.06 s to spend and runs three.
        for (int i = 0; i < 5; i++)
        {
            host.Step(0.05);
            counts.Add(r.FixedUpdates);
        }
        // 0.05 s per frame: 2, 5, 7, 10, 12 steps in total.
        Assert.Equal(new[] { 2, 5, 7, 10, 12 }, counts);

        // At scale 0 no scaled time passes, so a frame of 0.05 s adds no fixed step.
        host.World.Timing.TimeScale = 0f;
        host.Step(0.05);
        Assert.Equal(12, r.FixedUpdates);
    }

    [Fact]
    public void Destroyed_objects_compare_as_missing_only_after_the_deferred_destroy_ran()
    {
        var n = new Node("n");
        Recorder r = Record(n, "A");
        CremaObject.Destroy(n);
        // Comparing with null asks whether the engine object still exists. The C# reference itself
        // stays set throughout this test.
        Assert.True(n != null);
        Assert.False(CremaObject.IsNull(r));
        host.Step();
        Assert.True(n == null);
        Assert.True(r == null);
        Assert.True(CremaObject.IsNull(n));
        Assert.False(n);
        Assert.Null(host.World.Scenes.ActiveScene.FindRoot("n"));
    }

    [Fact]
    public void Timed_destroy_waits_for_scaled_time()
    {
        var n = new Node("n");
        CremaObject.Destroy(n, 0.1f);
        host.Step(0.05);
        Assert.True(n != null);
        // 0.05 + 0.06 = 0.11 s is past the delay of 0.1 s.
        host.Step(0.06);
        Assert.True(n == null);
    }

    [Fact]
    public void Live_node_count_returns_after_destroy()
    {
        int before = host.World.LiveNodeCount;
        var p = new Node("p");
        _ = new Node("c", p.Transform);
        Assert.Equal(before + 2, host.World.LiveNodeCount);
        // Only the parent is destroyed, yet the count must fall by two, because the child goes
        // with it.
        CremaObject.DestroyImmediate(p);
        Assert.Equal(before, host.World.LiveNodeCount);
    }

    [Fact]
    public void The_static_delta_is_the_fixed_delta_inside_fixed_steps_and_the_frame_delta_elsewhere()
    {
        var seen = new List<(string Phase, float Delta, float Unscaled)>();
        // Half scale makes the scaled and unscaled deltas differ, so a mix-up between them shows.
        host.World.Timing.TimeScale = 0.5f;
        Record(new Node("a"), "A", r =>
        {
            r.OnUpdateHook = _ => seen.Add(("update", Time.DeltaTime, Time.UnscaledDeltaTime));
            r.OnFixedHook = _ =>
            {
                seen.Add(("fixed", Time.DeltaTime, Time.UnscaledDeltaTime));
                // A new fixed delta set inside a fixed step is what the step reads from then on.
                Time.FixedDeltaTime = 0.01f;
                seen.Add(("fixed, changed", Time.DeltaTime, Time.UnscaledDeltaTime));
            };
        });
        host.Step(0.1);
        host.Step(0.1);

        // The last entry is an update because a frame's fixed steps run before it. It reads 0.1 *
        // 0.5 = 0.05, so the fixed delta set inside the steps does not leak into the frame delta.
        Assert.Equal(("update", 0.05f, 0.1f), seen[^1]);
        Assert.Contains(("fixed", 0.02f, 0.1f), seen);
        Assert.Contains(("fixed, changed", 0.01f, 0.1f), seen);
        // Between frames the static view reads the current world.
        Assert.Equal(0.05f, Time.DeltaTime);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var lines = new List<string>();
        void OnLine(Crema.Diagnostics.LogSeverity s, string m) => lines.Add(m);
        // The event is static and outlives this test, so the handler has to come off in the
        // finally block, or it would go on collecting lines from others.
        Crema.Diagnostics.EngineLog.LineWritten += OnLine;
        try
        {
            Record(new Node("bad"), "A", r => r.OnUpdateHook = _ => throw new InvalidOperationException("boom"));
            // Recorded after the throwing behaviour, so its Update comes later in the frame and
            // would be missed if the exception ended the walk.
            Recorder ok = Record(new Node("ok"), "B");
            host.Step();
            Assert.Equal(1, ok.Updates);
            Assert.Contains(lines, l => l.Contains("Update of Recorder on 'bad'") && l.Contains("boom"));
        }
        finally
        {
            Crema.Diagnostics.EngineLog.LineWritten -= OnLine;
        }
    }
}
