using System.Collections;
using Core;
using Crema;
using Crema.Diagnostics;

namespace Vo;

/// <summary>
/// The launcher progress view, and a small runner of launcher steps: queued steps execute one
/// after another, each as a frame routine, and leave the queue once done.
/// </summary>
public sealed class LauncherLoading : Behaviour
{
    /// <summary>The current world's view (a service of that world), or null.</summary>
    public static LauncherLoading? launcherLoading
    {
        get => World.HasCurrent ? World.Current.Services.Get<LauncherLoading>() : null;
        set
        {
            if (value is not null)
            {
                value.Node.World.Services.Replace(value);
            }
            else if (World.HasCurrent)
            {
                World.Current.Services.Remove<LauncherLoading>();
            }
        }
    }

    public bool isExecuting;
    public List<LaodingStep> steps = new();
    public LaodingStep? currentExcuteStep;
    public Component? loadCamera;
    public Node? loadroot;

    /// <summary>The current view; never creates one.</summary>
    public static LauncherLoading? GetOrCreateLauncherLoading() => launcherLoading;

    /// <summary>Shows or hides the view's own node.</summary>
    public void SetActiveLoading(bool active) => Node.SetActive(active);

    /// <summary>Queues a new step of type <typeparamref name="T"/>.</summary>
    public T AddStep<T>() where T : LaodingStep, new()
    {
        Log.InfoFormat("LauncherLoading : AddStep : {0}", typeof(T).Name);
        if (isExecuting)
        {
            throw new InvalidOperationException("进度条执行中不允许添加新的步骤");
        }
        var step = new T { launcherLoading = this };
        steps.Add(step);
        return step;
    }

    /// <summary>Starts the runner on the settings component (so it outlives a hidden view) and returns it.</summary>
    public Routine ExecuteSteps(bool autoClose) => Main.Instance.StartRoutine(DoExecuteSteps(autoClose, true));

    /// <summary>The runner routine.</summary>
    public IEnumerator DoExecuteSteps(bool autoClose, bool show)
    {
        if (isExecuting)
        {
            while (isExecuting)
            {
                yield return null;
            }
            yield break;
        }
        foreach (LaodingStep s in steps.ToArray())
        {
            s.Initialize();
        }
        isExecuting = true;
        SetActiveLoading(show);
        int i = 0;
        while (true)
        {
            if (i >= steps.Count)
            {
                currentExcuteStep = null;
                isExecuting = false;
                if (autoClose)
                {
                    Destroy(Node);
                }
                yield break;
            }
            LaodingStep step = steps[i];
            currentExcuteStep = step;
            Exception? failed = null;
            yield return RoutineGuard.Run(step.Execute, e => failed = e);
            if (failed is not null)
            {
                // A broken step must not wedge the launcher: log it, drop the queue and go idle.
                EngineLog.Error($"LauncherLoading : step {step.GetType().Name} failed: {failed}");
                steps.Clear();
                currentExcuteStep = null;
                isExecuting = false;
                yield break;
            }
            currentExcuteStep.OnComplete();
            steps.RemoveAt(i);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Node.World.Services.Get<LauncherLoading>(), this))
        {
            Node.World.Services.Remove<LauncherLoading>();
        }
    }
}
