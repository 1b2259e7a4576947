namespace Crema.UI;

/// <summary>Draws a whole texture (or a part of it given by <see cref="UVRect"/>) in the node's rectangle.</summary>
public class RawImage : Graphic
{
    private Texture? texture;
    private Rect uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture drawn, a picture or a render texture (a camera's live image); null
    /// draws the colour alone.</summary>
    public Texture? Texture
    {
        get => texture;
        set
        {
            if (!ReferenceEquals(texture, value))
            {
                texture = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The part of the texture shown, in texture fractions with the origin at the top-left.</summary>
    public Rect UVRect
    {
        get => uvRect;
        set
        {
            if (uvRect != value)
            {
                uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    /// <inheritdoc />
    public override Texture2D? MainTexture => texture as Texture2D;

    internal override Texture? QuadTexture => texture;

    /// <inheritdoc />
    protected override void OnPopulateMesh(UIMesh mesh)
    {
        Rect r = RectTransform.Rect;
        if (r.Width > 0f && r.Height > 0f)
        {
            mesh.Add(new UIQuad(r.Min, r.Max, uvRect.Min, uvRect.Max, Color));
        }
    }
}
