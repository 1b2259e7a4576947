using System.Numerics;
using Crema;
using Crema.UI;

namespace Vo;

/// <summary>A full-screen story canvas: 1920 × 1080 fitted by its fixed side and centred, scaled
/// in a little on notched screens. Made after the root canvas, whose notch decision it reads.</summary>
public sealed class CGCanvasAdaptation : Behaviour
{
    public static float standardWidth = 1920f;
    public static float standardHight = 1080f;
    public const float OffsetX = 120f;

    protected override void Awake()
    {
        if (Transform is not RectTransform rt)
        {
            return;
        }
        Crema.Rendering.Display d = CanvasSystem.DisplayOf(Node.World);
        bool notched = CanvasAdaptation.hasNotch && CanvasAdaptation.offsetRate > 0;
        float shrink = 1f - CanvasAdaptation.offsetRate + 0.05f;
        if (standardWidth / standardHight < d.Width / (float)d.Height)
        {
            rt.SizeDelta = new Vector2(0, standardHight);
            rt.AnchorMin = new Vector2(0, 0.5f);
            rt.AnchorMax = new Vector2(1, 0.5f);
            if (notched)
            {
                rt.LocalScale *= shrink;
            }
        }
        else
        {
            rt.SizeDelta = new Vector2(standardWidth, 0);
            rt.AnchorMin = new Vector2(0.5f, 0);
            rt.AnchorMax = new Vector2(0.5f, 1);
            if (notched)
            {
                rt.LocalScale *= shrink;
                rt.SizeDelta -= new Vector2(OffsetX, 0);
            }
        }
    }
}
