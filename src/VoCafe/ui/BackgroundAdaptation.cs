using System.Numerics;
using Crema;
using Crema.UI;

namespace Vo;

/// <summary>A background picture scaled to cover the root canvas, again whenever its size changes.</summary>
public class BackgroundAdaptation : Behaviour
{
    public Vector2 baselocalScale = Vector2.One;

    /// <summary>Scales <paramref name="transform"/> by the larger of the two screen-to-picture
    /// ratios, so the picture covers the screen.</summary>
    public static void DoBackgroundAdaptation(Transform transform, float screenWidth, float screenHeight, Vector2 baselocalScale)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform is not RectTransform rt)
        {
            return;
        }
        float w = rt.Rect.Width;
        float h = rt.Rect.Height;
        float s = screenHeight / h;
        float sw = screenWidth / w;
        if (s < sw || float.IsNaN(s))
        {
            s = sw;
        }
        transform.LocalScale = new Vector3(baselocalScale.X * s, baselocalScale.Y * s, 0f);
    }

    protected override void Start()
    {
        Vector3 scale = Transform.LocalScale;
        baselocalScale = new Vector2(scale.X, scale.Y);
        Adapt();
        CanvasAdaptation.SizeDeltaChanged += Adapt;
    }

    protected override void OnDestroy() => CanvasAdaptation.SizeDeltaChanged -= Adapt;

    private void Adapt()
    {
        if (!IsDestroyed)
        {
            DoBackgroundAdaptation(Transform, CanvasAdaptation.SizeDelta.X, CanvasAdaptation.SizeDelta.Y, baselocalScale);
        }
    }
}
