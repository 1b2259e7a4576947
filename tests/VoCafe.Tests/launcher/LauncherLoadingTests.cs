/*
 * Runs the loading view's queue of steps on a headless host, one frame at a time. AddStep creates
 * a step from its type and queues it, ExecuteSteps returns a Routine that works through the queue,
 * and RunUntilDone steps the host until that routine ends. The recording steps write each phase to
 * the shared Calls list, whose order the tests compare. The last test covers the static current
 * view, which is kept per world.
 */
using System.Collections;
using Crema;
using Crema.Hosting;
using Vo;

namespace VoCafe.Tests.launcher;

public sealed class LauncherLoadingTests : IDisposable
{
    /// <summary>
    /// Static because AddStep takes only a type, so a step cannot be handed the test instance to
    /// write to. The constructor clears it, or entries of an earlier test would remain.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly HeadlessHost host = new();
    private readonly LauncherLoading view;

    public LauncherLoadingTests()
    {
        Calls.Clear();
        view = new Node("view").AddComponent<LauncherLoading>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Spreads Execute over two frames and records both its start and its end, so a step that began
    /// before the previous one had finished would show up in the order of the calls.
    /// </summary>
    private abstract class Recording : LaodingStep
    {
        protected abstract string Name { get; }
        protected virtual int Frames => 2;
        public override void Initialize() => Calls.Add(Name + ".Initialize");
        public override IEnumerator Execute()
        {
            Calls.Add(Name + ".Execute");
            for (int i = 0; i < Frames; i++)
            {
                yield return null;
            }
            Calls.Add(Name + ".Executed");
        }
        public override void OnComplete() => Calls.Add(Name + ".OnComplete");
    }

    private sealed class StepA : Recording
    {
        protected override string Name => "A";
    }

    private sealed class StepB : Recording
    {
        protected override string Name => "B";
    }

    /// <summary>
    /// Tries to add a step from inside a running one. It catches the refusal itself, so the run
    /// ends normally and the test can read the exception from Caught.
    /// </summary>
    private sealed class AddsDuringExecute : LaodingStep
    {
        public Exception? Caught;
        public override IEnumerator Execute()
        {
            try
            {
                launcherLoading!.AddStep<StepA>();
            }
            catch (InvalidOperationException e)
            {
                Caught = e;
            }
            yield break;
        }
        public override void OnComplete() { }
    }

    /// <summary>
    /// Fails only after its first yield, so the exception comes out of a routine that is already
    /// under way.
    /// </summary>
    private sealed class Throws : LaodingStep
    {
        public override IEnumerator Execute()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        public override void OnComplete() => Calls.Add("Throws.OnComplete");
    }

    /// <summary>
    /// The frame limit makes a routine that never ends fail the assertion instead of hanging the
    /// test.
    /// </summary>
    private void RunUntilDone(Routine r, int maxFrames = 50)
    {
        for (int i = 0; i < maxFrames && !r.IsDone; i++)
        {
            host.Step();
        }
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Steps_run_one_after_another_in_the_order_added()
    {
        view.AddStep<StepA>();
        view.AddStep<StepB>();
        RunUntilDone(view.ExecuteSteps(false));
        // Both steps are initialized before either executes, and A's OnComplete comes before B's
        // Execute.
        Assert.Equal(
            new[] { "A.Initialize", "B.Initialize", "A.Execute", "A.Executed", "A.OnComplete", "B.Execute", "B.Executed", "B.OnComplete" },
            Calls);
        Assert.Empty(view.steps);
        Assert.False(view.isExecuting);
        Assert.Null(view.currentExcuteStep);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Empty_queue_shows_the_view_and_ends_at_once(bool autoClose)
    {
        // Hidden first, so that the active node checked below proves ExecuteSteps showed it.
        view.SetActiveLoading(false);
        Routine r = view.ExecuteSteps(autoClose);
        Assert.True(r.IsDone);
        Assert.True(view.Node.ActiveSelf);
        // With autoClose the view is still there when ExecuteSteps returns; its node is gone only
        // after this frame.
        host.Step();
        Assert.Equal(autoClose, view.Node == null);
    }

    [Fact]
    public void Adding_a_step_while_running_is_refused_and_the_queue_is_unchanged()
    {
        AddsDuringExecute step = view.AddStep<AddsDuringExecute>();
        RunUntilDone(view.ExecuteSteps(false));
        Assert.Equal("进度条执行中不允许添加新的步骤", step.Caught?.Message);
        Assert.Empty(view.steps);
    }

    [Fact]
    public void A_second_run_while_one_is_under_way_executes_nothing_twice()
    {
        view.AddStep<StepA>();
        Routine first = view.ExecuteSteps(false);
        // Started before any frame has been stepped, while the first run still has work. The
        // second routine must also end, without running StepA again.
        Routine second = view.ExecuteSteps(false);
        RunUntilDone(first);
        RunUntilDone(second);
        Assert.Single(Calls, c => c == "A.Execute");
    }

    [Fact]
    public void A_throwing_step_is_logged_and_the_runner_becomes_idle()
    {
        using var log = new LogCapture();
        view.AddStep<Throws>();
        // StepA waits behind the failing step, so the empty queue below shows that a failure
        // leaves no step over for the next run.
        view.AddStep<StepA>();
        RunUntilDone(view.ExecuteSteps(false));
        Assert.False(view.isExecuting);
        Assert.Empty(view.steps);
        Assert.DoesNotContain("Throws.OnComplete", Calls);
        Assert.Contains(log.Lines, l => l.Message.Contains("Throws") && l.Message.Contains("broken step"));

        // The runner takes new work afterwards.
        view.AddStep<StepB>();
        RunUntilDone(view.ExecuteSteps(false));
        Assert.Contains("B.OnComplete", Calls);
    }

    [Fact]
    public void The_current_view_belongs_to_its_world()
    {
        LauncherLoading.launcherLoading = view;
        // The new host's world becomes the current one, where no view is set yet. From here each
        // MakeCurrent switches which view the static property reads.
        using (var beside = new HeadlessHost())
        {
            Assert.Null(LauncherLoading.GetOrCreateLauncherLoading());
            var other = new Node("other view").AddComponent<LauncherLoading>();
            LauncherLoading.launcherLoading = other;
            host.World.MakeCurrent();
            Assert.Same(view, LauncherLoading.launcherLoading);
            beside.World.MakeCurrent();
            Assert.Same(other, LauncherLoading.launcherLoading);
        }
        // The second host is disposed by now, so the first world is made current again before its
        // view is read.
        host.World.MakeCurrent();
        Assert.Same(view, LauncherLoading.launcherLoading);

        // Nobody clears the property: once its node is destroyed, the view reads as null.
        CremaObject.DestroyImmediate(view.Node);
        Assert.Null(LauncherLoading.launcherLoading);
    }
}
