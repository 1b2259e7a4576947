using System.Numerics;
using Crema;
using Crema.UI;

namespace Vo;

/// <summary>
/// The picture of a guide mask: its colour over the whole rectangle except the window of the
/// <see cref="RectGuide"/> beside it, as up to four quads around the window, so the screen darkens
/// with a clear window with or without the mask material's shader. A hidden guide's window is
/// larger than any canvas, so then nothing is drawn. The window is in the local
/// units of the mask canvas, whose origin the mask's rectangle shares (stretch it over the canvas).
/// </summary>
public sealed class GuideMaskGraphic : Graphic
{
    protected override void OnPopulateMesh(UIMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Rect r = RectTransform.Rect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        RectGuide? guide = GetComponent<RectGuide>();
        if (guide is null)
        {
            Add(mesh, r, r.Min, r.Max);
            return;
        }
        Vector2 min = Vector2.Clamp(new Vector2(guide.center.X - guide.width, guide.center.Y - guide.height), r.Min, r.Max);
        Vector2 max = Vector2.Clamp(new Vector2(guide.center.X + guide.width, guide.center.Y + guide.height), r.Min, r.Max);
        Add(mesh, r, r.Min, new Vector2(r.XMax, min.Y));
        Add(mesh, r, new Vector2(r.XMin, max.Y), r.Max);
        Add(mesh, r, new Vector2(r.XMin, min.Y), new Vector2(min.X, max.Y));
        Add(mesh, r, new Vector2(max.X, min.Y), new Vector2(r.XMax, max.Y));
    }

    private void Add(UIMesh mesh, Rect r, Vector2 min, Vector2 max)
    {
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }
        // Texture coordinates of the part within the whole rectangle (origin top-left).
        Vector2 uvTopLeft = new((min.X - r.XMin) / r.Width, 1f - (max.Y - r.YMin) / r.Height);
        Vector2 uvBottomRight = new((max.X - r.XMin) / r.Width, 1f - (min.Y - r.YMin) / r.Height);
        mesh.Add(new UIQuad(min, max, uvTopLeft, uvBottomRight, Color));
    }
}
