/*
 * Steps GameHost and HeadlessHost a few frames at a time and checks frame order, pacing, quitting,
 * failures, drawing and the threads that resource reads use. RecordingBackend writes the host's
 * calls into one list that it shares with its render device, so order can be compared as text;
 * NullBackend serves where passes and draws matter. Hooks on host.World, such as EarlyUpdate and
 * PreRender, let a test count or act inside a frame. Manual pacing moves time by a fixed step,
 * while real-time pacing waits through the backend.
 */
using System.Buffers.Binary;
using Crema.Hosting;
using Crema.Rendering;
using Crema.Resources;
using Crema.Tests.Core;

namespace Crema.Tests.Hosting;

public sealed class GameHostTests
{
    // Input is also sampled before drawing and after presenting, so a quick click inside a long
    // frame is not lost.
    private const string OneFrame = "poll feed Main.Update poll draw present poll";

    /// <summary>
    /// Waits fall only between frames, so three frames give two "wait" entries and none follows the
    /// last.
    /// </summary>
    [Theory]
    [InlineData(FramePacing.Manual, OneFrame + " " + OneFrame + " " + OneFrame)]
    [InlineData(FramePacing.RealTime, OneFrame + " wait " + OneFrame + " wait " + OneFrame)]
    public void A_frame_polls_steps_renders_presents_then_paces(FramePacing pacing, string expected)
    {
        var backend = new RecordingBackend();
        // The block ends before the comparison, so the "dispose" that the host passes to its
        // backend is in the list too.
        using (var host = new GameHost(backend, new GameHostOptions(pacing, InlineWorkRunner.Instance)))
        {
            var main = new Node("Main").AddComponent<Recorder>();
            main.Tag = "Main";
            // Writes into the backend's own list, which places the component update between "feed"
            // and the next "poll".
            main.OnUpdateHook = _ => backend.Calls.Add("Main.Update");

            Assert.Equal(3, host.Run(3));
        }
        Assert.Equal(expected + " dispose", string.Join(" ", backend.Calls));
    }

    [Fact]
    public void The_manual_clock_moves_one_frame_step_per_frame_without_waiting()
    {
        var backend = new RecordingBackend();
        using var host = new GameHost(backend, GameHostOptions.Manual);
        // 20 frames a second make a step of 1/20 = 0.05 s, and the first frame runs at time 0.
        host.World.Timing.TargetFrameRate = 20;
        var seen = new List<double>();
        host.World.EarlyUpdate += () => seen.Add(host.World.Timing.UnscaledTime);

        host.Run(4);

        Assert.IsType<ManualClock>(host.Clock);
        // Rounded to nine places because sums of 0.05 are not exact in binary floating point.
        Assert.Equal([0, 0.05, 0.10, 0.15], seen.Select(t => Math.Round(t, 9)));
        Assert.Empty(backend.WaitedUntil);
    }

    [Fact]
    public void Real_time_waits_in_the_backend_for_each_frame_at_the_target_rate()
    {
        var backend = new RecordingBackend();
        using var host = new GameHost(backend, GameHostOptions.RealTime);
        host.World.Timing.TargetFrameRate = 50;
        var frameStarts = new List<double>();
        host.World.EarlyUpdate += () => frameStarts.Add(host.Clock.CurrentTime);

        host.Run(5);

        Assert.IsType<StopwatchClock>(host.Clock);
        // Five frames have four gaps, and the run does not wait after its last frame.
        Assert.Equal(4, backend.WaitedUntil.Count);
        for (int i = 1; i < backend.WaitedUntil.Count; i++)
        {
            // 50 frames a second put the due times 0.02 s apart to nine places. Each must
            // therefore follow from the one before, not from the moment a frame happened to end.
            Assert.Equal(0.02, backend.WaitedUntil[i] - backend.WaitedUntil[i - 1], 9);
        }
        // Every frame after a wait starts no earlier than the time waited for.
        for (int i = 0; i < backend.WaitedUntil.Count; i++)
        {
            Assert.True(frameStarts[i + 1] >= backend.WaitedUntil[i], $"frame {i + 1} started at {frameStarts[i + 1]}, due {backend.WaitedUntil[i]}");
        }
    }

    [Fact]
    public void Closing_the_window_sends_quit_and_a_quit_request_ends_the_run_after_its_frame()
    {
        var backend = new RecordingBackend();
        using var host = new GameHost(backend, GameHostOptions.Manual);
        int frames = 0;
        host.World.EarlyUpdate += () =>
        {
            if (++frames == 2)
            {
                // Asked for inside the second frame, which still completes and counts, so Run
                // returns 2.
                host.World.RequestQuit();
            }
        };
        Assert.Equal(2, host.Run());
        Assert.False(host.World.HasQuit);

        // The close request is there before Run starts, so no frame runs, and HasQuit becomes
        // true, unlike after RequestQuit above.
        var closing = new RecordingBackend { CloseRequested = true };
        using var closed = new GameHost(closing, GameHostOptions.Manual);
        Assert.Equal(0, closed.Run());
        Assert.True(closed.World.HasQuit);
    }

    [Fact]
    public void An_exception_in_a_frame_is_logged_and_the_run_goes_on()
    {
        // Made before the host, so that it is listening when the first frame fails.
        using var log = new LogCapture();
        using var host = new GameHost(new RecordingBackend(), GameHostOptions.Manual);
        int frames = 0;
        host.World.EarlyUpdate += () =>
        {
            if (++frames == 1)
            {
                throw new InvalidOperationException("first frame fails");
            }
        };

        // The frame that threw counts as one of the three.
        Assert.Equal(3, host.Run(3));
        Assert.Equal(3, frames);
        Assert.Contains(log.Of(Crema.Diagnostics.LogSeverity.Error), e => e.Contains("first frame fails", StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_screenshot_is_the_null_devices_read_back_of_the_screen()
    {
        using var host = new HeadlessHost(64, 32);
        // The random part keeps test runs that share the temp folder from writing to the same
        // file.
        string path = Path.Combine(Path.GetTempPath(), $"crema-headless-{Guid.NewGuid():N}.png");
        try
        {
            host.Host.DrawList.ClearColor = Color.FromBytes(10, 20, 30);
            host.Step();

            Assert.True(host.Host.SaveScreenshot(path));

            // Drawn again through the server: the screen pass cleared to the draw list's colour.
            Assert.Equal(Color.FromBytes(10, 20, 30), host.Backend.RenderDevice.Pass("Screen").ClearColor);
            byte[] png = File.ReadAllBytes(path);
            // A PNG starts with an 8-byte signature and the 8-byte length and type of its IHDR
            // chunk, so width is at byte 16 and height at byte 20, both big-endian.
            Assert.Equal((64, 32), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        finally
        {
            // File.Delete accepts a missing file, so this also works when the screenshot was never
            // written.
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(FramePacing.Manual, true)]
    [InlineData(FramePacing.RealTime, false)]
    public void The_render_step_draws_through_the_backends_device_and_real_time_runs_keep_no_draws(FramePacing pacing, bool recordsDraws)
    {
        var backend = new NullBackend(64, 32);
        using var host = new GameHost(backend, new GameHostOptions(pacing, InlineWorkRunner.Instance));
        // Adds one quad in every frame, so after two frames a list that was not emptied would hold
        // two.
        host.World.PreRender += () => host.DrawList.Add(new DrawQuad { P1 = new(8, 0), P2 = new(8, 8), P3 = new(0, 8), Color = Color.White });

        host.RunFrame();
        host.RunFrame();

        Assert.Same(backend.RenderDevice, host.RenderServer.Device);
        Assert.Equal(recordsDraws, backend.RenderDevice.RecordDraws);
        Assert.Equal(["Screen", "Overlay canvases"], backend.RenderDevice.PassNames);
        // One draw after two frames: the pass holds the draws of the latest frame only.
        Assert.Equal(recordsDraws ? 1 : 0, backend.RenderDevice.Pass("Overlay canvases").Draws.Count);
        Assert.Equal(2, backend.FramesPresented);
        // Each frame starts with an empty list: one quad, not one per frame so far.
        Assert.Equal(1, host.DrawList.Count);
    }

    /// <summary>
    /// The text is used just as the failure message for IsDone; the flag picks the runner.
    /// </summary>
    public static TheoryData<string, bool> Runners => new()
    {
        { "inline", false },
        { "thread pool", true },
    };

    [Theory]
    [MemberData(nameof(Runners))]
    public void Resource_reads_run_on_the_work_runner_the_host_picked(string runner, bool threaded)
    {
        using var files = new TempResources();
        files.Write("Data/note.txt", "hello");
        var recording = new RecordingRunner(threaded ? ThreadPoolWorkRunner.Instance : InlineWorkRunner.Instance);
        using var host = new HeadlessHost(workRunner: recording);
        var store = new ResourceStore(host.World, files.Root);
        int mainThread = Environment.CurrentManagedThreadId;

        ResourceRequest request = store.LoadAsync<TextAsset>("Data/note");
        // No managed thread has the id -1, so the last assertion also fails if Completed is never
        // raised.
        int completedOn = -1;
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Stops after 500 steps so that a load that never ends fails the test instead of hanging
        // it.
        for (int i = 0; i < 500 && !request.IsDone; i++)
        {
            host.Step();
            if (threaded)
            {
                // Gives the pool thread time to finish. The inline runner does its work on the
                // calling thread and needs no pause.
                Thread.Sleep(TimeSpan.FromMilliseconds(1));
            }
        }

        Assert.True(request.IsDone, runner);
        Assert.Equal("hello", request.GetAsset<TextAsset>()!.Text);
        // Single also requires that the load handed exactly one piece of work to the runner.
        int workThread = Assert.Single(recording.Threads);
        Assert.Equal(threaded, workThread != mainThread);
        // Completed must be raised on the stepping thread even when the file was read on a pool
        // thread.
        Assert.Equal(mainThread, completedOn);
    }

    /// <summary>Passes work to another runner and notes the thread each piece ran on.</summary>
    private sealed class RecordingRunner(IWorkRunner inner) : IWorkRunner
    {
        /// <summary>
        /// Serves as its own lock, since work may run on pool threads while the test thread reads.
        /// </summary>
        private readonly List<int> threads = new();

        public IReadOnlyList<int> Threads
        {
            get
            {
                lock (threads)
                {
                    // Returns a copy, so the caller can go through it without holding the lock.
                    return threads.ToArray();
                }
            }
        }

        /// <summary>
        /// The id is taken inside the delegate, so it names the thread the inner runner chose and
        /// not the one that called Run.
        /// </summary>
        public Task<T> Run<T>(Func<T> work) => inner.Run(() =>
        {
            // The lock covers only the Add and is released before work runs, so pieces of work do
            // not hold each other up.
            lock (threads)
            {
                threads.Add(Environment.CurrentManagedThreadId);
            }
            return work();
        });
    }
}
