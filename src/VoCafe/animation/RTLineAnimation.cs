using System.Numerics;
using Crema.UI;

namespace Vo;

/// <summary>Moves a UI rectangle's anchored position (x and y) the way <see cref="LineAnimation"/>
/// moves a local position.</summary>
public class RTLineAnimation : LineAnimation
{
    /// <inheritdoc />
    public override void TweenPlayIntervarl(float value)
    {
        if (Transform is not RectTransform rt)
        {
            return;
        }
        Vector2 current = rt.AnchoredPosition;
        Vector3 v = Blend(new Vector3(current, 0f), value);
        rt.AnchoredPosition = new Vector2(v.X, v.Y);
    }
}
