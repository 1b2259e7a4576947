using System.Collections;

namespace Vo;

/// <summary>One unit of launcher work, run by <see cref="LauncherLoading"/> as a frame routine.</summary>
public abstract class LaodingStep
{
    /// <summary>The view that owns the step; set when the step is added.</summary>
    public LauncherLoading? launcherLoading;

    /// <summary>Called for every queued step before the first one executes.</summary>
    public virtual void Initialize()
    {
    }

    /// <summary>The routine that does the step's work; the runner waits for it.</summary>
    public abstract IEnumerator Execute();

    /// <summary>Called after the routine finished, before the step is removed.</summary>
    public abstract void OnComplete();
}
