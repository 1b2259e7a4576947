using System.Numerics;

namespace Crema.UI;

/// <summary>
/// Sets the scale of the canvas on its node from the screen: a fixed factor, or a factor that
/// makes a reference resolution fit. The canvas follows window resizes and density changes.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private ScaleMode scaleMode = ScaleMode.ConstantPixelSize;
    private float scaleFactor = 1f;
    private Vector2 referenceResolution = new(800f, 600f);
    private ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float matchWidthOrHeight;

    /// <summary>How the scale is chosen.</summary>
    public ScaleMode UiScaleMode
    {
        get => scaleMode;
        set => Set(ref scaleMode, value);
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/> and <see cref="ScaleMode.ConstantPhysicalSize"/>.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => Set(ref scaleFactor, Math.Max(0.01f, value));
    }

    /// <summary>The resolution the UI was designed for.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => Set(ref referenceResolution, value);
    }

    /// <summary>How the reference is fitted to another aspect.</summary>
    public ScreenMatchMode ScreenMatchMode
    {
        get => screenMatchMode;
        set => Set(ref screenMatchMode, value);
    }

    /// <summary>0 fits the width, 1 fits the height, values between blend.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => Set(ref matchWidthOrHeight, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The canvas scale for a screen area of <paramref name="screenSize"/> pixels at
    /// <paramref name="dpiScale"/> physical pixels per logical pixel.</summary>
    public float ComputeScale(Vector2 screenSize, float dpiScale)
    {
        switch (scaleMode)
        {
            case ScaleMode.ConstantPhysicalSize:
                return scaleFactor * (dpiScale > 0f ? dpiScale : 1f);
            case ScaleMode.ScaleWithScreenSize:
                if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
                {
                    return 1f;
                }
                float rw = screenSize.X / referenceResolution.X;
                float rh = screenSize.Y / referenceResolution.Y;
                return screenMatchMode switch
                {
                    ScreenMatchMode.Expand => Math.Min(rw, rh),
                    ScreenMatchMode.Shrink => Math.Max(rw, rh),
                    _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), matchWidthOrHeight)),
                };
            default:
                return scaleFactor;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => RefreshCanvas();

    /// <inheritdoc />
    protected internal override void OnDisable() => RefreshCanvas();

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            RefreshCanvas();
        }
    }

    private void RefreshCanvas()
    {
        Canvas? canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.IsActiveAndEnabled)
        {
            canvas.RefreshRootLayout();
        }
    }
}
