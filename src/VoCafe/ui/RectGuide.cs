using System.Numerics;
using Crema;
using Crema.EventSystems;
using Crema.Rendering;
using Crema.UI;

namespace Vo;

/// <summary>
/// The tutorial's full-screen mask: darkens everything but a window around one control. It hands
/// the window's centre and half size (mask-canvas units) to the mask material ("_Center",
/// "_SliderX", "_SliderY"; "_MaskSize" is the mask's own size, for the shader), decides per point
/// whether the mask catches the pointer, and tells the scripts whether a click hit the window.
/// </summary>
public sealed class RectGuide : Behaviour, ICanvasRaycastFilter, IPointerClickHandler
{
    /// <summary>Half size of the window when none is shown: larger than any canvas.</summary>
    public const float NoWindow = 2000f;

    /// <summary>Set by the scripts: true when the player hit the window, false for a click outside.</summary>
    public static Action<bool>? ClickGuideMaskCallBack;

    public Material? material;
    public RectTransform? target;
    public Vector3 center;
    public Vector3[] targetCorners;
    public float width;
    public float height;
    public Canvas? canvas;
    public Canvas? uiCanvas;
    public bool forceGuide = true;

    private readonly Action clickCallBack;
    private readonly Vector3[] worldCorners = new Vector3[4];

    public RectGuide()
    {
        targetCorners = new Vector3[4];
        clickCallBack = ClickCallBack;
    }

    public void GuideRect(Canvas? canvas, Canvas? uiCanvas, Node? target, bool forceGuide,
        out float centerX, out float centerY, out float width, out float height) =>
        GuideRect(canvas, uiCanvas, target?.Transform as RectTransform, forceGuide, out centerX, out centerY, out width, out height);

    public void GuideRect(Canvas? canvas, Canvas? uiCanvas, RectTransform? target, bool forceGuide,
        out float centerX, out float centerY, out float width, out float height)
    {
        this.forceGuide = forceGuide;
        this.target = target;
        this.canvas = canvas;
        this.uiCanvas = uiCanvas;
        if (target is not null)
        {
            target.GetWorldCorners(worldCorners);
            for (int i = 0; i < 4; i++)
            {
                targetCorners[i] = WorldToScreenPoint(canvas, uiCanvas, worldCorners[i]);
            }
            center.X = targetCorners[0].X + (targetCorners[3].X - targetCorners[0].X) * 0.5f;
            center.Y = targetCorners[0].Y + (targetCorners[1].Y - targetCorners[0].Y) * 0.5f;
            material?.SetVector("_Center", new Vector4(center.X, center.Y, center.Z, 0f));
        }
        else
        {
            center = Vector3.Zero;
            SetNoWindowCorners();
        }
        this.width = (targetCorners[3].X - targetCorners[0].X) * 0.5f;
        this.height = (targetCorners[1].Y - targetCorners[0].Y) * 0.5f;
        centerX = center.X;
        centerY = center.Y;
        width = this.width;
        height = this.height;
        ApplySize();
        if (target is not null && Main.Instance.UINavigation && VoUINavigation.Instance.CanSelect(target.Node) &&
            target.Node.GetComponent<VoButton>() is { } button)
        {
            // A keyboard Submit on the highlighted button counts as a hit too.
            button.OnClick.AddListener(clickCallBack);
        }
    }

    public void HideGuideRect()
    {
        if (target is not null && Main.Instance.UINavigation && target.Node.GetComponent<VoButton>() is { } button)
        {
            button.OnClick.RemoveListener(clickCallBack);
        }
        target = null;
        center = Vector3.Zero;
        SetNoWindowCorners();
        width = NoWindow;
        height = NoWindow;
        ApplySize();
    }

    /// <summary>A world point of <paramref name="canvas"/> as a local point of <paramref name="uiCanvas"/>.</summary>
    public Vector3 WorldToScreenPoint(Canvas? canvas, Canvas? uiCanvas, Vector3 world)
    {
        Vector2 screen = canvas?.EffectiveCamera is { } cam
            ? new Vector2(cam.WorldToScreenPoint(world).X, cam.WorldToScreenPoint(world).Y)
            : RectTransformUtility.WorldToScreenPoint(Node.World, world);
        Vector2 local = screen;
        if (uiCanvas is not null)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(uiCanvas.RectTransform, screen, out local);
        }
        return new Vector3(local.X, local.Y, 0f);
    }

    public void ClickCallBack() => ScriptCalls.Invoke(ClickGuideMaskCallBack, true, "RectGuide click");

    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!forceGuide)
        {
            return true;
        }
        return target is not null && !RectTransformUtility.RectangleContainsScreenPoint(target, sp);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (target is not null && RectTransformUtility.RectangleContainsScreenPoint(target, eventData.Position))
        {
            if (ExecuteEvents.GetEventHandler<IPointerClickHandler>(target.Node) is { } handler)
            {
                ScriptCalls.Invoke(ClickGuideMaskCallBack, true, "RectGuide click");
                ExecuteEvents.Execute(handler, eventData, ExecuteEvents.PointerClickHandler);
            }
            return;
        }
        if (!forceGuide)
        {
            PassEvent(eventData, ExecuteEvents.PointerClickHandler);
        }
        ScriptCalls.Invoke(ClickGuideMaskCallBack, false, "RectGuide click");
    }

    /// <summary>Forwards <paramref name="data"/> to what lies under the mask.</summary>
    public Node? PassEvent<T>(PointerEventData data, EventFunction<T> function) where T : class, IEventSystemHandler =>
        PointerPassThrough.PassEvent(this, data, function);

    protected override void Awake()
    {
        if (material is not null && GetComponent<Graphic>() is { } g)
        {
            g.Material = material;
        }
        HideGuideRect();
    }

    private void SetNoWindowCorners()
    {
        targetCorners[0] = new Vector3(-NoWindow, -NoWindow, 0);
        targetCorners[1] = new Vector3(-NoWindow, NoWindow, 0);
        targetCorners[2] = new Vector3(NoWindow, NoWindow, 0);
        targetCorners[3] = new Vector3(NoWindow, -NoWindow, 0);
    }

    private void ApplySize()
    {
        GetComponent<Graphic>()?.SetVerticesDirty();
        if (material is null)
        {
            return;
        }
        material.SetFloat("_SliderX", width);
        material.SetFloat("_SliderY", height);
        if (Transform is RectTransform rt)
        {
            material.SetVector("_MaskSize", new Vector4(rt.Rect.Width, rt.Rect.Height, 0, 0));
        }
    }
}
