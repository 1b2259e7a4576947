using Crema;
using Crema.UI;

namespace Vo;

/// <summary>The launcher's busy indicator: its child images pulse one after another, on real
/// time so a paused game clock does not freeze it.</summary>
public sealed class LauncherBusyDots : Behaviour
{
    /// <summary>Seconds for one pulse to travel across all dots.</summary>
    public float period = 1.2f;

    /// <summary>Alpha of a dot at rest.</summary>
    public float restAlpha = 0.25f;

    private readonly List<Graphic> dots = new();

    protected override void OnEnable()
    {
        dots.Clear();
        foreach (Transform child in Transform.Children)
        {
            if (child.Node.GetComponent<Graphic>() is { } g)
            {
                dots.Add(g);
            }
        }
    }

    protected override void Update()
    {
        if (dots.Count == 0 || period <= 0f)
        {
            return;
        }
        float phase = (float)(World.Current.Timing.UnscaledTime % period) / period * dots.Count;
        for (int i = 0; i < dots.Count; i++)
        {
            float distance = Math.Abs(phase - i - 0.5f);
            float lit = Math.Clamp(1f - distance, 0f, 1f);
            Color c = dots[i].Color;
            float alpha = restAlpha + (1f - restAlpha) * lit;
            if (Math.Abs(c.A - alpha) > 0.004f)
            {
                dots[i].Color = c.WithAlpha(alpha);
            }
        }
    }
}
