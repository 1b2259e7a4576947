using Crema;
using Crema.UI;

namespace Vo;

/// <summary>Draws its node above the canvas it sits in: its own canvas with override sorting at
/// that canvas's order plus <see cref="sortOrder"/>.</summary>
public sealed class VoAutoCanvas : Behaviour
{
    public int sortOrder = 1;
    public Canvas? tagerCanvas;

    /// <summary>Applies the sorting again (after the target's order changed, say).</summary>
    public void DoUISorting()
    {
        Canvas own = GetComponent<Canvas>() ?? Node.AddComponent<Canvas>();
        own.OverrideSorting = true;
        own.SortingOrder = (tagerCanvas is { IsDestroyed: false } target && !ReferenceEquals(target, own) ? target.SortingOrder : 0) + sortOrder;
    }

    protected override void Start()
    {
        // The nearest canvas at or above this node; a canvas of its own would sort above itself,
        // so then the search starts at the parent.
        Canvas? own = GetComponent<Canvas>();
        tagerCanvas = own is null ? Node.GetComponentInParent<Canvas>() : Transform.Parent?.Node.GetComponentInParent<Canvas>();
        DoUISorting();
    }
}
