using System.Collections;

namespace Crema;

/// <summary>
/// A component with the engine's lifecycle. The engine calls, in this order: <see cref="Awake"/>
/// once when the node is first active, <see cref="OnEnable"/>, <see cref="Start"/> before the first
/// frame the behaviour is updated in, then every frame <see cref="FixedUpdate"/> (per fixed step),
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it or its node
/// is switched off, and <see cref="OnDestroy"/> once when it goes away. Exceptions thrown by a
/// callback are logged with their context and never stop the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool IsAwake;
    internal bool IsStarted;
    /// <summary>OnEnable was delivered and OnDisable has not followed yet.</summary>
    internal bool IsLive;
    internal bool StartPending;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal BehaviourTraits? Traits;
    internal List<Routine>? Routines;

    /// <summary>Switches the behaviour on or off; a disabled behaviour gets no frame callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (IsAwake && !IsDestroyed && Node.ActiveInHierarchy)
            {
                if (value)
                {
                    Node.World.Lifecycle.Enable(this);
                }
                else
                {
                    Node.World.Lifecycle.Disable(this);
                }
            }
        }
    }

    /// <summary>True when the behaviour is enabled and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive && !IsDestroyed;

    /// <summary>Runs once, when the node is first active in the hierarchy.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Runs each time the behaviour becomes enabled on an active node.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Runs once, before the first frame in which the behaviour is updated.</summary>
    protected internal virtual void Start() { }

    /// <summary>Runs once per frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Runs once per frame after every behaviour's <see cref="Update"/>.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Runs once per fixed step (0.02 s of scaled time by default).</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Runs when the behaviour or its node is switched off, and before destruction.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Runs once when the behaviour (or its node) is destroyed, if it was ever awake.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs when the application window gains or loses focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Runs when the application pauses (true) or resumes (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Runs once when the application quits, before the world is torn down.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Runs when this node or one of its ancestors gets a new parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>Runs when another collider starts overlapping this node's trigger.</summary>
    protected internal virtual void OnTriggerEnter(Component other) { }

    /// <summary>Runs when another collider stops overlapping this node's trigger.</summary>
    protected internal virtual void OnTriggerExit(Component other) { }

    /// <summary>Starts a frame routine owned by this behaviour. It runs at once up to its first
    /// yield and stops when the behaviour is destroyed or its node is switched off.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Node.World.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this behaviour; unknown or finished routines are ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines() => Node.World.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after
    /// <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) =>
        Node.World.Invokes.Add(this, methodName, delaySeconds, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delaySeconds"/>, then every
    /// <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        Node.World.Invokes.Add(this, methodName, delaySeconds, repeatSeconds);

    /// <summary>Cancels pending delayed calls of this behaviour (all of them, or one method's).</summary>
    public void CancelInvoke(string? methodName = null) => Node.World.Invokes.Cancel(this, methodName);

    /// <summary>True while a delayed call is pending (of any method, or of one).</summary>
    public bool IsInvoking(string? methodName = null) => Node.World.Invokes.IsPending(this, methodName);
}
