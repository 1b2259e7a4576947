using Crema.Diagnostics;

namespace Crema.StateMachines;

/// <summary>
/// A plain state machine: states are objects keyed by their type. Changing state calls the old
/// state's exit, then the new state's entry. Changing to the current state is allowed and runs
/// its exit and entry again, which is how a step is retried.
/// </summary>
public sealed class StateMachine
{
    private readonly Dictionary<Type, IStateNode> nodes = new();

    /// <summary>Creates a machine belonging to <paramref name="owner"/>.</summary>
    public StateMachine(object owner)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
    }

    /// <summary>Whoever runs the machine; states reach shared data through it.</summary>
    public object Owner { get; }

    /// <summary>The current state, or null before <see cref="Run{T}"/>.</summary>
    public IStateNode? CurrentNode { get; private set; }

    /// <summary>The state before the current one.</summary>
    public IStateNode? PreviousNode { get; private set; }

    /// <summary>Type of the current state, or null.</summary>
    public Type? CurrentNodeType => CurrentNode?.GetType();

    /// <summary>Adds a state; one node per type.</summary>
    public void AddNode(IStateNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!nodes.TryAdd(node.GetType(), node))
        {
            throw new InvalidOperationException($"State {node.GetType().Name} is already in the machine");
        }
        node.OnCreate(this);
    }

    /// <summary>Adds a new state of type <typeparamref name="T"/>.</summary>
    public void AddNode<T>() where T : IStateNode, new() => AddNode(new T());

    /// <summary>Enters the first state.</summary>
    public void Run<T>() where T : IStateNode => Run(typeof(T));

    /// <summary>Enters the first state.</summary>
    public void Run(Type start)
    {
        CurrentNode = Find(start);
        PreviousNode = CurrentNode;
        CurrentNode.OnEnter();
    }

    /// <summary>Leaves the current state and enters <typeparamref name="T"/>.</summary>
    public void ChangeState<T>() where T : IStateNode => ChangeState(typeof(T));

    /// <summary>Leaves the current state and enters <paramref name="state"/>.</summary>
    public void ChangeState(Type state)
    {
        IStateNode next = Find(state);
        EngineLog.Info($"{CurrentNode?.GetType().Name ?? "(none)"} --> {next.GetType().Name}");
        PreviousNode = CurrentNode;
        CurrentNode?.OnExit();
        CurrentNode = next;
        next.OnEnter();
    }

    /// <summary>Runs the current state's per-frame work.</summary>
    public void Update() => CurrentNode?.OnUpdate();

    /// <summary>The state of a type added earlier.</summary>
    public T GetNode<T>() where T : class, IStateNode => (T)Find(typeof(T));

    private IStateNode Find(Type state) =>
        nodes.TryGetValue(state, out IStateNode? node)
            ? node
            : throw new InvalidOperationException($"State {state.Name} was never added to the machine");
}
