/*
 * Checks the state machine, the event bus and the singleton system through the order of entries in
 * one static Log. States, listeners and singletons append to it, and a test compares the whole
 * list at the end. The constructor empties it because xUnit makes a new instance of the class for
 * each test while static data stays.
 */
using Crema;
using Crema.Hosting;
using Crema.Messaging;
using Crema.Singletons;
using Crema.StateMachines;

namespace Crema.Tests.Core;

public sealed class StateMachineAndEventTests : IDisposable
{
    /// <summary>
    /// Static, because the machine creates its nodes from a type argument and the test has no
    /// chance to hand them a list.
    /// </summary>
    private static readonly List<string> Log = new();
    private readonly HeadlessHost host = new();

    public StateMachineAndEventTests()
    {
        Log.Clear();
    }

    public void Dispose() => host.Dispose();

    private abstract class Recording : IStateNode
    {
        public StateMachine? Machine;
        public void OnCreate(StateMachine machine) => Machine = machine;
        public void OnEnter() => Log.Add(GetType().Name + ".enter");
        public void OnUpdate() => Log.Add(GetType().Name + ".update");
        public void OnExit() => Log.Add(GetType().Name + ".exit");
    }

    private sealed class A : Recording { }
    private sealed class B : Recording { }

    private sealed class Ping : IEventMessage
    {
        public int N;
    }

    private sealed class Pong : IEventMessage { }

    [Fact]
    public void Changing_to_the_current_state_runs_its_exit_and_entry_again()
    {
        var machine = new StateMachine(this);
        machine.AddNode<A>();
        machine.AddNode<B>();
        machine.Run<A>();
        machine.ChangeState<B>();
        machine.ChangeState<B>();
        machine.Update();
        Assert.Equal(new[] { "A.enter", "A.exit", "B.enter", "B.exit", "B.enter", "B.update" }, Log);
        // Nodes are found by their exact type: A and B derive from Recording, but Recording itself
        // was never added.
        Assert.Throws<InvalidOperationException>(() => machine.ChangeState<Recording>());
    }

    [Fact]
    public void Messages_reach_listeners_of_their_type_synchronously_and_groups_leave_together()
    {
        var group = new EventGroup();
        group.AddListener<Ping>(m => Log.Add("g" + ((Ping)m).N));
        // This listener throws on each Ping, yet the one added after it still gets the message and
        // the sender sees no exception.
        EventBus.AddListener<Ping>(_ => throw new InvalidOperationException("bad listener"));
        EventBus.AddListener<Ping>(m => Log.Add("b" + ((Ping)m).N));
        EventBus.SendMessage(new Pong());
        EventBus.SendMessage(new Ping { N = 1 });
        // This entry comes after "g1" and "b1", which shows that SendMessage returns only once the
        // listeners have run. The Pong sent earlier leaves no entry.
        Log.Add("sent");
        group.RemoveAllListener();
        EventBus.SendMessage(new Ping { N = 2 });
        Assert.Equal(new[] { "g1", "b1", "sent", "b2" }, Log);
    }

    private sealed class Counter : ISingleton
    {
        public int Updates;
        public void OnCreate(object? createParam) { }
        public void OnUpdate() => Updates++;
        public void OnDestroy() => Log.Add("destroyed");
    }

    [Fact]
    public void Singletons_update_every_frame_and_keep_their_routines_across_scene_loads()
    {
        SingletonSystem.Initialize();
        Assert.Throws<InvalidOperationException>(SingletonSystem.Initialize);
        Counter c = SingletonSystem.CreateSingleton<Counter>();
        int ticks = 0;
        IEnumerable<object?> Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        SingletonSystem.StartRoutine(Tick().GetEnumerator());
        host.Step();
        host.World.Scenes.Load("Other");
        host.Step();
        Assert.Equal(2, c.Updates);
        // The routine runs once when started and once in each of the two steps, giving 3 ticks
        // against 2 singleton updates; the scene load between the steps does not stop it.
        Assert.Equal(3, ticks);
        Assert.Same(c, SingletonSystem.GetSingleton<Counter>());
    }
}
