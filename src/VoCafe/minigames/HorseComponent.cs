using System.Collections;
using Crema;

namespace Vo;

/// <summary>
/// A running light (lottery wheel): the highlight circles the slots under <see cref="Root"/>,
/// slows down and stops on the chosen slot; the next run continues from there.
/// </summary>
public sealed class HorseComponent : Behaviour
{
    /// <summary>Its children are the slots, in order.</summary>
    public Transform? Root;

    /// <summary>The highlight.</summary>
    public Transform? checkbox;

    /// <summary>The slot the next run starts from.</summary>
    public int pos;

    /// <summary>Runs <paramref name="circleCount"/> full rounds, two slowing rounds, then stops one slot
    /// before <paramref name="targetIndex"/> and calls <paramref name="overCallback"/>.</summary>
    public Routine StartHorse(int circleCount, int targetIndex, Action? overCallback)
    {
        _overCallback = overCallback;
        return StartRoutine(Run(circleCount, targetIndex));
    }

    private Action? _overCallback;
    private Action? releaseCallbacks;

    internal Action? OverCallback => _overCallback;

    /// <inheritdoc />
    protected override void Awake()
    {
        releaseCallbacks = () => MinigameScriptCallbacks.Empty(ref _overCallback);
        MinigameScriptCallbacks.Register(releaseCallbacks);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (releaseCallbacks is not null)
        {
            MinigameScriptCallbacks.Unregister(releaseCallbacks);
        }
    }

    private IEnumerator Run(int circleCount, int targetIndex)
    {
        float w = 0.06f;
        int slots = Root?.ChildCount ?? 0;
        for (int round = 0; round < circleCount; round++)
        {
            for (int i = pos; i < slots; i++)
            {
                yield return new WaitForSeconds(w);
                StepTo(i);
            }
            pos = 0;
        }
        for (int round = 0; round < 2; round++)
        {
            for (int i = pos; i < slots; i++)
            {
                yield return new WaitForSeconds(w);
                StepTo(i);
                w += 0.02f;
            }
            pos = 0;
        }
        for (int j = 0; j < targetIndex; j++)
        {
            yield return new WaitForSeconds(w);
            StepTo(j);
            w += 0.04f;
        }
        pos = targetIndex - 1;
        _overCallback?.Invoke();
    }

    private void StepTo(int i)
    {
        if (Root is not null && checkbox is not null && i >= 0 && i < Root.ChildCount)
        {
            checkbox.Position = Root.GetChild(i).Position;
        }
    }
}
