using System.Globalization;
using System.Numerics;
using Core;
using Crema;
using Crema.UI;

namespace Vo;

/// <summary>
/// On the root UI canvas: decides once how the canvas scales for the screen's aspect (fit the
/// width up to 16:9, the height up to 22:9, then blending back to the width on still wider
/// screens), whether the screen has a notch, and insets the UI root on notched screens; publishes
/// the canvas size every frame so backgrounds can cover it.
/// </summary>
public sealed class CanvasAdaptation : Behaviour
{
    public const float DEFAULT_OFFSET = 120f;
    public const float standardWidth = 1920f;
    public const float standardHight = 1080f;
    public const float texWidth = 2640f;
    public const float texHight = 1080f;

    // Squared change below which a new size counts as the same.
    private const float SameSize = 9.9999994e-11f;

    public static float OffsetX = 140f;
    public static bool hasNotch;
    public static float offsetRate;
    public static bool isiPad;

    /// <summary>Raised when <see cref="SizeDelta"/> changes.</summary>
    public static Action? SizeDeltaChanged;

    private static Vector2 sizeDelta;

    public bool screenType;
    public Node? uiRoot;
    public RectTransform? rectTransform;

    /// <summary>The root canvas rectangle's size delta as last published.</summary>
    public static Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (Vector2.DistanceSquared(value, sizeDelta) < SameSize)
            {
                return;
            }
            sizeDelta = value;
            SizeDeltaChanged?.Invoke();
        }
    }

    /// <summary>Drops and releases the script functions among the size listeners (the script world
    /// stops); the framework's own listeners (backgrounds) stay.</summary>
    internal static void ReleaseScriptListeners()
    {
        Action? all = SizeDeltaChanged;
        if (all is null)
        {
            return;
        }
        Action? kept = null;
        foreach (Delegate d in all.GetInvocationList())
        {
            if (VoCafe.Script.Binding.LuaCallback.IsLuaFunction(d))
            {
                VoCafe.Script.Binding.LuaCallback.Release(d);
            }
            else
            {
                kept += (Action)d;
            }
        }
        SizeDeltaChanged = kept;
    }

    /// <summary>The width-or-height match for a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static float MatchFor(float width, float height)
    {
        float a = width / height;
        if (a <= 16f / 9f)
        {
            return 0f;
        }
        if (a <= 22f / 9f)
        {
            return 1f;
        }
        return Math.Clamp((texWidth / (texHight / height * width) - 0.8f) / 0.2f, 0f, 1f);
    }

    /// <summary>True when the screen counts as notched: at least 2.05:1, or a safe area narrower than the screen.</summary>
    public bool CheckHasNotch(bool screenType)
    {
        _ = screenType;
        Crema.Rendering.Display d = CanvasSystem.DisplayOf(Node.World);
        Rect safe = SafeArea.RectOf(Node.World);
        return d.Width / (float)d.Height >= 2.05f || safe.Width != d.Width;
    }

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        if (CheckHasNotch(screenType))
        {
            hasNotch = true;
        }
        Crema.Rendering.Display d = CanvasSystem.DisplayOf(Node.World);
        float a = d.Width / (float)d.Height;
        if (a <= 16f / 9f)
        {
            isiPad = true;
        }
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        if (scaler is not null)
        {
            scaler.MatchWidthOrHeight = MatchFor(d.Width, d.Height);
        }
        Log.Warning("屏幕类型检测结果..hasNotch: " + (hasNotch ? "True" : "False") + "，OffsetX: " +
                    OffsetX.ToString(CultureInfo.InvariantCulture));
        if (uiRoot is not null && hasNotch)
        {
            float reference = scaler?.ReferenceResolution.X ?? standardWidth;
            offsetRate = OffsetX * 2f / reference;
            if (uiRoot.Transform is RectTransform root)
            {
                root.SizeDelta = new Vector2(-OffsetX, 0);
            }
        }
        GetComponent<Canvas>()?.RefreshRootLayout();
        Publish();
    }

    protected override void Update() => Publish();

    private void Publish()
    {
        if (rectTransform is not null)
        {
            SizeDelta = rectTransform.SizeDelta;
        }
    }
}
