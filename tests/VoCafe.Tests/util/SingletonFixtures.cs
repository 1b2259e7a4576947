/*
 * Provides small singleton types whose counters, flags and event list let tests see when the base
 * classes call their hooks. CountingSingleton, FailingSingleton and ForgetfulSingleton derive from
 * MonoSingleton and PlainSingleton from Singleton, while the two helpers implement ISington for a
 * registry to create. Static members last from one test to the next, so tests that read them must
 * reset them or allow for earlier values.
 */
using Crema;
using EngineUtils;

namespace VoCafe.Tests.util;

/// <summary>Records what happens to it, in order, into <see cref="Events"/>.</summary>
public sealed class CountingSingleton : MonoSingleton<CountingSingleton>
{
    public static readonly List<string> Events = new();

    public int InitCount { get; private set; }

    public int DisposeCount { get; private set; }

    protected override void Init()
    {
        InitCount++;
        Events.Add("Init");
    }

    public override void Dispose()
    {
        DisposeCount++;
        Events.Add("Dispose");
    }

    protected override void OnDestroy()
    {
        // Logged before the base call, so anything the base records through this class comes later
        // in the list.
        Events.Add("OnDestroy");
        base.OnDestroy();
    }
}

/// <summary>Fails in its creation hook.</summary>
public sealed class FailingSingleton : MonoSingleton<FailingSingleton>
{
    /// <summary>
    /// Static, because a count on the instance would be hard to reach once its creation has failed.
    /// </summary>
    public static int InitCalls;

    protected override void Init()
    {
        // Counted before the throw, so failed attempts are included.
        InitCalls++;
        throw new InvalidOperationException("broken on purpose");
    }
}

public sealed class PlainSingleton : Singleton<PlainSingleton>
{
    public static int InitCalls;

    public bool Disposed { get; private set; }

    protected override void Init() => InitCalls++;

    public override void Dispose()
    {
        // The flag belongs to this instance and stays readable through an old reference after the
        // base has let go of it.
        Disposed = true;
        base.Dispose();
    }
}

public sealed class SceneHelper : Behaviour, ISington
{
    public int InitCount { get; private set; }

    public void SingtonInit() => InitCount++;
}

/// <summary>
/// Does the same as SceneHelper; a second type is needed because the registry keeps one component
/// per type.
/// </summary>
public sealed class KeptHelper : Behaviour, ISington
{
    public int InitCount { get; private set; }

    public void SingtonInit() => InitCount++;
}

/// <summary>Overrides OnDestroy and forgets the base call.</summary>
public sealed class ForgetfulSingleton : MonoSingleton<ForgetfulSingleton>
{
    protected override void OnDestroy()
    {
    }
}
