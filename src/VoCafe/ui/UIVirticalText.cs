using System.Numerics;
using Crema;
using Crema.Text;
using Crema.UI;

namespace Vo;

/// <summary>
/// Sets the text on its node vertically: each line becomes a column, the first at the right,
/// characters running down from the top, glyphs kept upright. Columns are the line spacing times
/// the font size apart, characters <see cref="spacing"/> times the font size.
/// </summary>
public sealed class UIVirticalText : BaseMeshEffect
{
    public float spacing = 1f;
    public float lineSpacing;
    public float textSpacing;
    public float xOffset;
    public float yOffset;

    public override void ModifyMesh(UIMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!IsActiveAndEnabled || Graphic is not Text text)
        {
            return;
        }
        int f = text.FontSize;
        Rect r = text.RectTransform.Rect;
        lineSpacing = text.LineSpacing * f;
        textSpacing = spacing * f;
        xOffset = r.Width * 0.5f - f / 2;
        yOffset = r.Height * 0.5f - f / 2;
        IReadOnlyList<TextLineInfo> lines = text.Generator.Lines;
        ReadOnlySpan<PositionedGlyph> glyphs = text.Generator.Glyphs;
        Span<UIQuad> quads = mesh.Quads;
        // Effects before this one may have added quads in front; the glyphs are the last ones.
        int first = quads.Length - glyphs.Length;
        if (first < 0)
        {
            return;
        }
        for (int k = 0; k < glyphs.Length; k++)
        {
            PositionedGlyph g = glyphs[k];
            int column = g.Line;
            int start = lines[column].StartIndex;
            // A line's last character (its break) stays where it is.
            int end = column + 1 < lines.Count ? lines[column + 1].StartIndex - 1 : int.MaxValue;
            if (g.CharIndex >= end)
            {
                continue;
            }
            ref UIQuad q = ref quads[first + k];
            Vector2 centre = (q.Min + q.Max) * 0.5f;
            Vector2 target = new(xOffset - column * lineSpacing, yOffset - (g.CharIndex - start) * textSpacing);
            Vector2 delta = target - centre;
            q.Min += delta;
            q.Max += delta;
        }
    }
}
