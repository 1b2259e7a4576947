using System.Numerics;

namespace Crema.UI;

/// <summary>Draws a sprite (or plain colour without one) in the node's rectangle: stretched,
/// nine-sliced with the sprite's borders, or partly filled.</summary>
public class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private bool preserveAspect;
    private bool fillCenter = true;
    private float fillAmount = 1f;
    private FillMethod fillMethod;
    private int fillOrigin;
    private float pixelsPerUnitMultiplier = 1f;

    /// <summary>The sprite drawn; null draws the colour alone.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (!ReferenceEquals(sprite, value))
            {
                sprite = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>How the sprite fills the rectangle.</summary>
    public ImageType Type
    {
        get => type;
        set => Set(ref type, value);
    }

    /// <summary>For simple images: keep the sprite's aspect, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Set(ref preserveAspect, value);
    }

    /// <summary>For sliced images: draw the centre slice.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set => Set(ref fillCenter, value);
    }

    /// <summary>For filled images: the shown fraction, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => Set(ref fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>For filled images: the direction of growth.</summary>
    public FillMethod FillMethod
    {
        get => fillMethod;
        set => Set(ref fillMethod, value);
    }

    /// <summary>For filled images: 0 grows from the left or bottom, 1 from the right or top.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => Set(ref fillOrigin, value);
    }

    /// <summary>For sliced images: sprite pixels per local unit of the borders.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set => Set(ref pixelsPerUnitMultiplier, Math.Max(0.01f, value));
    }

    /// <inheritdoc />
    public override Texture2D? MainTexture => sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null)
        {
            RectTransform rt = RectTransform;
            rt.AnchorMax = rt.AnchorMin;
            rt.SizeDelta = sprite.Size;
        }
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(UIMesh mesh)
    {
        Rect r = RectTransform.Rect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        GetSpriteUV(out Vector2 uvTopLeft, out Vector2 uvBottomRight);
        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                AddSliced(mesh, r);
                break;
            case ImageType.Filled:
                AddFilled(mesh, r, uvTopLeft, uvBottomRight);
                break;
            default:
                if (preserveAspect && sprite is not null && sprite.Rect.Height > 0f)
                {
                    r = FitAspect(r, sprite.Rect.Width / sprite.Rect.Height);
                }
                mesh.Add(new UIQuad(r.Min, r.Max, uvTopLeft, uvBottomRight, Color));
                break;
        }
    }

    private void GetSpriteUV(out Vector2 topLeft, out Vector2 bottomRight)
    {
        if (sprite is null)
        {
            topLeft = Vector2.Zero;
            bottomRight = Vector2.One;
            return;
        }
        Vector2 texSize = new(sprite.Texture.Width, sprite.Texture.Height);
        topLeft = sprite.Rect.Min / texSize;
        bottomRight = sprite.Rect.Max / texSize;
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.Center.X - w / 2f, r.YMin, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.XMin, r.Center.Y - h / 2f, r.Width, h);
    }

    private void AddSliced(UIMesh mesh, Rect r)
    {
        Sprite s = sprite!;
        Vector4 border = s.Border; // left, bottom, right, top in sprite pixels
        float texW = s.Texture.Width;
        float texH = s.Texture.Height;
        float l = border.X / pixelsPerUnitMultiplier;
        float b = border.Y / pixelsPerUnitMultiplier;
        float rt = border.Z / pixelsPerUnitMultiplier;
        float t = border.W / pixelsPerUnitMultiplier;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (l + rt > r.Width && l + rt > 0f)
        {
            float k = r.Width / (l + rt);
            l *= k;
            rt *= k;
        }
        if (b + t > r.Height && b + t > 0f)
        {
            float k = r.Height / (b + t);
            b *= k;
            t *= k;
        }
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - rt, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b, r.YMax - t, r.YMax];
        float u0 = s.Rect.XMin / texW;
        float u1 = s.Rect.XMax / texW;
        float vTop = s.Rect.YMin / texH;
        float vBottom = s.Rect.YMax / texH;
        Span<float> us = [u0, u0 + border.X / texW, u1 - border.Z / texW, u1];
        // v runs down the texture while local y runs up: the bottom row samples the sprite's bottom.
        Span<float> vs = [vBottom, vBottom - border.Y / texH, vTop + border.W / texH, vTop];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if ((i == 1 && j == 1 && !fillCenter) || xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f)
                {
                    continue;
                }
                mesh.Add(new UIQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                    new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j]), Color));
            }
        }
    }

    private void AddFilled(UIMesh mesh, Rect r, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        if (fillAmount <= 0f)
        {
            return;
        }
        Vector2 min = r.Min;
        Vector2 max = r.Max;
        Vector2 uvTL = uvTopLeft;
        Vector2 uvBR = uvBottomRight;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * fillAmount;
            float du = (uvBR.X - uvTL.X) * fillAmount;
            if (fillOrigin == 1)
            {
                min.X = max.X - w;
                uvTL.X = uvBR.X - du;
            }
            else
            {
                max.X = min.X + w;
                uvBR.X = uvTL.X + du;
            }
        }
        else
        {
            float h = r.Height * fillAmount;
            float dv = (uvBR.Y - uvTL.Y) * fillAmount;
            if (fillOrigin == 1)
            {
                min.Y = max.Y - h;
                uvBR.Y = uvTL.Y + dv;
            }
            else
            {
                max.Y = min.Y + h;
                uvTL.Y = uvBR.Y - dv;
            }
        }
        mesh.Add(new UIQuad(min, max, uvTL, uvBR, Color));
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
