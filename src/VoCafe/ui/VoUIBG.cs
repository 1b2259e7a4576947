using System.Collections;
using System.Numerics;
using Crema;
using Crema.Diagnostics;
using Crema.Rendering;
using Crema.UI;

namespace Vo;

/// <summary>
/// A window's background that freezes a picture of the screen behind it: at the end of the frame
/// (after the scene and the rest of the UI drew, without this background) the screen is read back
/// into a texture of the screen's size and shown in the raw image. On a notched screen the image
/// is widened by the UI root's inset so it covers the margins too.
/// </summary>
public sealed class VoUIBG : Behaviour
{
    /// <summary>Set by the scripts: called with <see cref="targetName"/> after each capture.</summary>
    public static Action<string>? captureScreenshotCallBack;

    public VoRawImage? bgImage;
    public Texture2D? tex;
    public string targetName = string.Empty;
    public Camera? cam;

    private bool warned;

    public void UpdateImage()
    {
        if (bgImage is not null)
        {
            bgImage.Enabled = false;
        }
        StartRoutine(Capture());
    }

    public void UpdateImage(Node obj, Camera? cam, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        this.cam = cam;
        targetName = name ?? string.Empty;
        if (bgImage is not null)
        {
            bgImage.Enabled = false;
        }
        Transform.SetParent(obj.Transform, true);
        Transform.SetAsFirstSibling();
        UpdateImage();
    }

    protected override void Start()
    {
        bgImage ??= GetComponent<VoRawImage>();
        if (bgImage is not null && CanvasAdaptation.hasNotch)
        {
            bgImage.RectTransform.SizeDelta = new Vector2(CanvasAdaptation.OffsetX, 0);
        }
        Display d = CanvasSystem.DisplayOf(Node.World);
        tex = new Texture2D(Math.Max(1, d.Width), Math.Max(1, d.Height)) { Name = "VoUIBG" };
        if (bgImage is not null)
        {
            bgImage.Texture = tex;
        }
    }

    protected override void OnDestroy()
    {
        if (tex is not null)
        {
            DestroyImmediate(tex);
            tex = null;
        }
    }

    private IEnumerator Capture()
    {
        yield return WaitForEndOfFrame.Instance;
        Texture2D? screen = Node.World.GetService<RenderServer>()?.ReadPixels(null);
        if (screen is null)
        {
            if (!warned)
            {
                warned = true;
                EngineLog.Warning("VoUIBG: this host cannot read the screen back; the background keeps its last picture");
            }
        }
        else
        {
            Display d = CanvasSystem.DisplayOf(Node.World);
            if (tex is null || tex.Width != d.Width || tex.Height != d.Height)
            {
                tex = new Texture2D(Math.Max(1, d.Width), Math.Max(1, d.Height)) { Name = "VoUIBG" };
            }
            CopyInto(screen, tex);
            tex.Apply();
            DestroyImmediate(screen);
        }
        if (bgImage is not null && !bgImage.IsDestroyed)
        {
            bgImage.Texture = tex;
            bgImage.Enabled = true;
        }
        ScriptCalls.Invoke(captureScreenshotCallBack, targetName, "VoUIBG capture");
    }

    // Copies the overlapping rows (from the top) of one picture into the other.
    private static void CopyInto(Texture2D from, Texture2D to)
    {
        int w = Math.Min(from.Width, to.Width);
        int h = Math.Min(from.Height, to.Height);
        for (int y = 0; y < h; y++)
        {
            Array.Copy(from.Pixels, y * from.Width * 4, to.Pixels, y * to.Width * 4, w * 4);
        }
    }
}
