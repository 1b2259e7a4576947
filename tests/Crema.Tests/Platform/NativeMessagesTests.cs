/*
 * Checks that a message posted to a node by name reaches the matching method on the main thread,
 * during a host step. Tests post through NativeMessages.For(host.World), advance the host and then
 * look at what Receiver noted or at what LogCapture caught. Nothing is delivered by Post itself,
 * so an assertion on received messages needs a step before it.
 */
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Platform;

namespace Crema.Tests.Platform;

/// <summary>Messages from the platform side to a named node: any thread posts, the main thread delivers.</summary>
public sealed class NativeMessagesTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>A receiver that notes each message and the thread it came on.</summary>
    public sealed class Receiver : Behaviour
    {
        public List<(string Message, int Thread, int Frame)> Got { get; } = new();

        /// <summary>
        /// The tests address this method by its name in a string, so renaming it turns their
        /// messages into dropped ones. The text "fail" throws before anything is noted, which keeps
        /// failed messages out of Got.
        /// </summary>
        public void OnMessage(string message)
        {
            if (message == "fail")
            {
                throw new InvalidOperationException("cannot take it");
            }
            Got.Add((message, Environment.CurrentManagedThreadId, Time.FrameCount));
        }
    }

    private Receiver NewReceiver(string name, Node? parent = null)
    {
        var node = new Node(name, parent?.Transform);
        return node.AddComponent<Receiver>();
    }

    [Fact]
    public void A_message_posted_on_another_thread_arrives_on_the_main_thread_in_the_next_frame()
    {
        int main = Environment.CurrentManagedThreadId;
        // The receiver sits below another node, yet the message names it by "Bridge" alone,
        // without a path.
        Receiver r = NewReceiver("Bridge", new Node("Core"));
        NativeMessages messages = NativeMessages.For(host.World);
        int poster = 0;
        var platform = new Thread(() =>
        {
            poster = Environment.CurrentManagedThreadId;
            messages.Post("Bridge", "OnMessage", "你好");
        });
        platform.Start();
        // Join makes sure that the post has happened before the checks. The empty list after it
        // therefore shows that delivery waits for the step, not that the thread was late.
        platform.Join();
        Assert.NotEqual(main, poster);
        Assert.Empty(r.Got);
        host.Step();
        Assert.Equal([("你好", main, host.World.Timing.FrameCount)], r.Got);
        Assert.Equal(0, messages.PendingCount);
    }

    /// <summary>
    /// The delay of 0.5 s is not reached after 0.3 s but is after 0.6 s.
    /// </summary>
    [Fact]
    public void A_delayed_message_waits_for_its_real_time()
    {
        Receiver r = NewReceiver("Bridge");
        NativeMessages.For(host.World).Post("Bridge", "OnMessage", "later", delaySeconds: 0.5);
        host.Step(0.3);
        Assert.Empty(r.Got);
        host.Step(0.3);
        Assert.Single(r.Got);
    }

    /// <summary>
    /// The node Bridge exists in both rows, so the first fails on the node's name and the second on
    /// the method's name.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "OnMessage", "dropped: no such node")]
    [InlineData("Bridge", "OnOther", "dropped: the node has no such method")]
    public void A_message_nobody_takes_is_dropped_with_a_warning(string node, string method, string warning)
    {
        NewReceiver("Bridge");
        NativeMessages.For(host.World).Post(node, method, "x");
        host.Step();
        Assert.Single(log.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// Both messages are due in the same step, and the first one throws. The exception must end up
    /// in the error log and not stop the second.
    /// </summary>
    [Fact]
    public void A_failing_receiver_is_logged_and_later_messages_still_arrive()
    {
        Receiver r = NewReceiver("Bridge");
        NativeMessages messages = NativeMessages.For(host.World);
        messages.Post("Bridge", "OnMessage", "fail");
        messages.Post("Bridge", "OnMessage", "ok");
        host.Step();
        Assert.Single(log.Of(LogSeverity.Error), l => l.Contains("cannot take it", StringComparison.Ordinal));
        Assert.Equal(["ok"], r.Got.Select(g => g.Message));
    }
}
