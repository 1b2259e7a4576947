using Crema;
using Crema.Rendering;
using Crema.UI;

namespace Vo;

/// <summary>What the two following components share: the target, the cameras, the offset, the
/// following switch and the show scale. Each frame a component that follows places itself.</summary>
public abstract class FollowUIBase : Behaviour
{
    public float offset_x;
    public float offset_y;
    public Transform? trans;
    public Camera? uiCamera;
    public Camera? rCamera;
    public bool state;
    public Canvas? canvas;
    public float activeScale = 1f;

    /// <summary>The node that moves.</summary>
    public abstract Transform? FollowTransform { get; }

    /// <summary>Switches following on or off; the manager re-checks visibility at once.</summary>
    public void SetState(bool state)
    {
        this.state = state;
        CheckShowState();
        if (state)
        {
            UpdateFollowUI();
        }
    }

    public void SetActiveScale(bool active) => activeScale = active ? 1f : 0f;

    /// <summary>Places the node.</summary>
    public abstract void UpdateFollowUI();

    /// <summary>Asks this component's manager to re-check its visibility.</summary>
    protected abstract void CheckShowState();

    protected override void Update()
    {
        if (state)
        {
            UpdateFollowUI();
        }
    }
}
