/*
 * Keeps a rectangle's centre and size in fields and writes them to the mask material each time it
 * is shown.
 */
using System.Numerics;
using Crema;
using Crema.EventSystems;
using Crema.Rendering;

namespace Vo;

/// <summary>A highlight rectangle drawn through the mask material; clicks on it are absorbed.</summary>
public sealed class RectMark : Behaviour, IPointerClickHandler
{
    public Material? material;
    public Vector3 center;
    public float width;
    public float height;

    public void ShowRectMark(float centerX, float centerY, float width, float height)
    {
        // Only X and Y are replaced; the Z already in center is kept and sent along with them.
        center = new Vector3(centerX, centerY, center.Z);
        this.width = width;
        this.height = height;
        ShowRectMark();
    }

    public void ShowRectMark()
    {
        // With no material set, nothing is written, but the fields keep their values for a later
        // call.
        material?.SetVector("_Center", new Vector4(center.X, center.Y, center.Z, 0f));
        ApplySize();
    }

    public void HideRectMark()
    {
        center = Vector3.Zero;
        ApplySize();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    private void ApplySize()
    {
        material?.SetFloat("_SliderX", width);
        material?.SetFloat("_SliderY", height);
    }
}
