/*
 * Checks when routines start, wait, resume and stop, using a headless host whose frames advance
 * only when a test calls Step. Most tests start the Mark iterator on the shared owner behaviour;
 * it writes the frame number into steps before and after a single wait. The tests then read those
 * entries, or the routine's IsDone flag, to see in which frame the wait ended. Delayed invokes by
 * method name are driven through the same owner and host.
 */
using System.Collections;
using Crema;
using Crema.Hosting;

namespace Crema.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> steps = new();
    private readonly Host owner;

    public RoutineTests()
    {
        // The host field is initialised before this body runs, so the node is created with a host
        // already in place.
        owner = new Node("owner").AddComponent<Host>();
    }

    public void Dispose() => host.Dispose();

    public sealed class Host : Behaviour
    {
        public int Pinged;
        public void Ping() => Pinged++;
    }

    private sealed class Operation : AsyncOperation
    {
        public void Done() => Finish();
    }

    /// <summary>
    /// Writes two entries around one wait: for name "r" and a null wait these are "r@0" and then
    /// "r-resumed@1".
    /// </summary>
    private IEnumerator Mark(string name, object? wait)
    {
        steps.Add($"{name}@{Time.FrameCount}");
        yield return wait;
        steps.Add($"{name}-resumed@{Time.FrameCount}");
    }

    /// <summary>Steps frames of <paramref name="dt"/> seconds and returns when (which frame) the
    /// routine resumed.</summary>
    private int FrameOfResume(object? wait, double dt, int maxFrames = 30)
    {
        Routine r = owner.StartRoutine(Mark("r", wait));
        // The frame limit turns a wait that never ends into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < maxFrames && !r.IsDone; i++)
        {
            host.Step(dt);
        }
        Assert.True(r.IsDone, $"routine never resumed: {string.Join(" ", steps)}");
        // Single also fails the test if the routine resumed twice. From "r-resumed@3" the text
        // after the '@' is parsed, giving 3.
        string resumed = steps.Single(s => s.StartsWith("r-resumed", StringComparison.Ordinal));
        return int.Parse(resumed[(resumed.IndexOf('@') + 1)..]);
    }

    /// <summary>
    /// The waits are given as factories, so a wait object is created inside the running test, after
    /// its host exists, and not while the test data is listed.
    /// </summary>
    public static TheoryData<string, Func<object?>, double, int> Waits => new()
    {
        // Started before frame 1 (frame count 0): a frame wait resumes in frame 1.
        { "next frame", () => null, 0.1, 1 },
        // 0.25 s at 0.1 s per frame: time reaches 0.3 in frame 3.
        { "scaled seconds", () => new WaitForSeconds(0.25f), 0.1, 3 },
        { "zero seconds still waits a frame", () => new WaitForSeconds(0f), 0.1, 1 },
        { "real seconds", () => new WaitForSecondsRealtime(0.25f), 0.1, 3 },
        { "end of frame resumes in the frame it was yielded in once it runs", () => WaitForEndOfFrame.Instance, 0.1, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_on_the_expected_frame(string what, Func<object?> wait, double dt, int frame)
    {
        _ = what;
        Assert.Equal(frame, FrameOfResume(wait(), dt));
    }

    /// <summary>
    /// Five steps of 0.05 s give 0.25 s of real time, well past both 0.1 s waits, while scaled time
    /// stays at 0.
    /// </summary>
    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero_but_real_waits_go_on()
    {
        host.World.Timing.TimeScale = 0f;
        Routine scaled = owner.StartRoutine(Mark("s", new WaitForSeconds(0.1f)));
        Routine real = owner.StartRoutine(Mark("r", new WaitForSecondsRealtime(0.1f)));
        for (int i = 0; i < 5; i++)
        {
            host.Step(0.05);
        }
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
    }

    [Fact]
    public void Routine_runs_at_once_up_to_its_first_yield()
    {
        owner.StartRoutine(Mark("r", null));
        Assert.Equal(new[] { "r@0" }, steps);
    }

    [Fact]
    public void Condition_is_checked_each_frame()
    {
        bool open = false;
        Routine r = owner.StartRoutine(Mark("r", new WaitUntil(() => open)));
        host.Step();
        host.Step();
        Assert.False(r.IsDone);
        // The lambda captures the variable itself, so this change is seen at the next check.
        open = true;
        host.Step();
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// The child starts inside the parent's first run, at frame 0. Its two frame waits end in
    /// frames 1 and 2, and the parent goes on in frame 2 without losing a frame to the hand-over.
    /// </summary>
    [Fact]
    public void Nested_routine_resumes_its_parent_in_the_frame_it_finishes()
    {
        IEnumerator Child()
        {
            steps.Add($"child@{Time.FrameCount}");
            yield return null;
            yield return null;
            steps.Add($"child-end@{Time.FrameCount}");
        }
        IEnumerator Parent()
        {
            yield return Child();
            steps.Add($"parent@{Time.FrameCount}");
        }
        owner.StartRoutine(Parent());
        for (int i = 0; i < 4; i++)
        {
            host.Step();
        }
        Assert.Equal(new[] { "child@0", "child-end@2", "parent@2" }, steps);
    }

    [Fact]
    public void Waiting_on_an_operation_resumes_after_it_finishes()
    {
        var op = new Operation();
        Routine r = owner.StartRoutine(Mark("r", op));
        host.Step();
        Assert.False(r.IsDone);
        op.Done();
        host.Step();
        Assert.True(r.IsDone);
        int called = 0;
        // A handler added after the operation has finished is called at once, with no further
        // step.
        op.Completed += _ => called++;
        Assert.Equal(1, called);
    }

    /// <summary>
    /// IsDone also becomes true for a routine that was stopped. The first one stops during
    /// SetActive itself, before any step. The second would have resumed in the next frame, so the
    /// step after the destroy shows that it no longer runs.
    /// </summary>
    [Fact]
    public void Routines_stop_with_their_behaviour_and_on_deactivation()
    {
        Routine a = owner.StartRoutine(Mark("a", new WaitForSeconds(1f)));
        owner.Node.SetActive(false);
        Assert.True(a.IsDone);
        owner.Node.SetActive(true);

        Routine b = owner.StartRoutine(Mark("b", null));
        CremaObject.DestroyImmediate(owner);
        host.Step();
        Assert.True(b.IsDone);
        Assert.DoesNotContain(steps, s => s.Contains("resumed", StringComparison.Ordinal));
        Assert.Equal(0, host.World.RoutineCount);
    }

    /// <summary>
    /// The caller still gets a routine object, already done, and the iterator body never runs,
    /// which is why steps stays empty.
    /// </summary>
    [Fact]
    public void Starting_a_routine_on_an_inactive_node_fails_with_a_log_line()
    {
        var lines = new List<string>();
        void OnLine(Crema.Diagnostics.LogSeverity s, string m) => lines.Add(m);
        Crema.Diagnostics.EngineLog.LineWritten += OnLine;
        owner.Node.SetActive(false);
        Routine r = owner.StartRoutine(Mark("r", null));
        Crema.Diagnostics.EngineLog.LineWritten -= OnLine;
        Assert.True(r.IsDone);
        Assert.Empty(steps);
        Assert.Contains(lines, l => l.Contains("inactive", StringComparison.Ordinal));
    }

    /// <summary>
    /// With 0.1 s steps a 0.15 s delay is still pending at 0.1 s and fires at 0.2 s.
    /// </summary>
    [Fact]
    public void Delayed_invoke_by_name_runs_once_and_can_be_cancelled()
    {
        owner.Invoke(nameof(Host.Ping), 0.15f);
        Assert.True(owner.IsInvoking(nameof(Host.Ping)));
        host.Step(0.1);
        Assert.Equal(0, owner.Pinged);
        host.Step(0.1);
        Assert.Equal(1, owner.Pinged);
        host.Step(0.5);
        Assert.Equal(1, owner.Pinged);

        // Two steps add two calls to the earlier one, 1 + 2 = 3, and the step after the cancel
        // adds none.
        owner.InvokeRepeating(nameof(Host.Ping), 0f, 0.1f);
        host.Step(0.1);
        host.Step(0.1);
        owner.CancelInvoke();
        host.Step(0.1);
        Assert.Equal(3, owner.Pinged);
        Assert.False(owner.IsInvoking());
    }
}
