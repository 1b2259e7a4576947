/*
 * Turns engine callbacks into text entries and counts that lifecycle tests can compare. Several
 * Recorder instances can share one CallLog, so the joined string shows how their callbacks
 * interleave. Tag tells the entries apart, and the hooks let a test run its own code from inside a
 * callback.
 */
using Crema;

namespace Crema.Tests.Core;

/// <summary>Records every lifecycle callback of the behaviours that share it, in order.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = new();

    public void Add(string name, string what) => Calls.Add($"{name}.{what}");

    public string Join() => string.Join(" ", Calls);

    public void Clear() => Calls.Clear();
}

/// <summary>A behaviour that writes each callback to a <see cref="CallLog"/>, with optional hooks.</summary>
public class Recorder : Behaviour
{
    public CallLog? Log;
    public string Tag = "?";
    public Action<Recorder>? OnAwakeHook;
    public Action<Recorder>? OnEnableHook;
    public Action<Recorder>? OnStartHook;
    public Action<Recorder>? OnUpdateHook;
    public Action<Recorder>? OnFixedHook;

    public int Updates { get; private set; }
    public int FixedUpdates { get; private set; }

    /// <summary>
    /// Without a Log nothing is written, but the counters and hooks still work.
    /// </summary>
    private void Note(string what) => Log?.Add(Tag, what);

    protected internal override void Awake() { Note("Awake"); OnAwakeHook?.Invoke(this); }
    protected internal override void OnEnable() { Note("OnEnable"); OnEnableHook?.Invoke(this); }
    protected internal override void Start() { Note("Start"); OnStartHook?.Invoke(this); }
    /// <summary>
    /// The count goes up before the hook runs, so a hook sees 1 during the first update.
    /// </summary>
    protected internal override void Update() { Updates++; Note("Update"); OnUpdateHook?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    /// <summary>
    /// Fixed steps are counted and hooked but leave no entry in the log, so an expected string must
    /// not list them.
    /// </summary>
    protected internal override void FixedUpdate() { FixedUpdates++; OnFixedHook?.Invoke(this); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnTransformParentChanged() => Note("ParentChanged");
    protected internal override void OnApplicationFocus(bool hasFocus) => Note(hasFocus ? "Focus" : "Blur");
    protected internal override void OnApplicationQuit() => Note("Quit");
}

/// <summary>A behaviour that only updates (no other callbacks recorded).</summary>
public sealed class Ticker : Behaviour
{
    public int Count;
    protected internal override void Update() => Count++;
}
