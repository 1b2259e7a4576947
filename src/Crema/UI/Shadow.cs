using System.Numerics;

namespace Crema.UI;

/// <summary>Draws a copy of the graphic's quads, offset and in another colour, behind it.</summary>
public class Shadow : BaseMeshEffect
{
    private Color effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 effectDistance = new(1f, -1f);
    private bool useGraphicAlpha = true;

    /// <summary>Colour of the copies.</summary>
    public Color EffectColor
    {
        get => effectColor;
        set
        {
            effectColor = value;
            Refresh();
        }
    }

    /// <summary>Offset of the copy in local units (x right, y up).</summary>
    public Vector2 EffectDistance
    {
        get => effectDistance;
        set
        {
            effectDistance = value;
            Refresh();
        }
    }

    /// <summary>When true the copy's alpha is multiplied by each original quad's alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => useGraphicAlpha;
        set
        {
            useGraphicAlpha = value;
            Refresh();
        }
    }

    /// <inheritdoc />
    public override void ModifyMesh(UIMesh mesh) => AddCopies(mesh, effectDistance);

    /// <summary>Puts one offset copy of the current quads per entry of <paramref name="offsets"/>
    /// in front of the list (so they draw underneath).</summary>
    protected void AddCopies(UIMesh mesh, params ReadOnlySpan<Vector2> offsets)
    {
        int n = mesh.Count;
        if (n == 0 || offsets.Length == 0)
        {
            return;
        }
        Span<UIQuad> front = mesh.InsertAtFront(n * offsets.Length);
        Span<UIQuad> originals = mesh.Quads.Slice(n * offsets.Length, n);
        for (int k = 0; k < offsets.Length; k++)
        {
            Vector2 offset = offsets[k];
            for (int i = 0; i < n; i++)
            {
                UIQuad q = originals[i];
                q.Min += offset;
                q.Max += offset;
                q.Color = useGraphicAlpha ? effectColor.WithAlpha(effectColor.A * q.Color.A) : effectColor;
                front[k * n + i] = q;
            }
        }
    }
}
